using System.Text.Json;
using System.Text.Json.Nodes;
using Koseki.Contracts;
using Koseki.Game.Backend.Http;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend.Functions;

/// <summary>
/// The callable functions of the app platform and its anonymous sign-in. Tasks complete off the main
/// thread and touch no game state; callers move back to the main thread themselves.
/// </summary>
public sealed class CloudService
{
    public const string Region = FunctionNames.DefaultRegion;

    private readonly AppPlatformClient? _auth;
    private readonly ILog _log;

    /// <param name="platform">The platform client; null when no server is known, and every call fails.</param>
    public CloudService(AppPlatformClient? platform, ILog log)
    {
        _auth = platform;
        _log = log;
    }

    /// <summary>Skipped "getTopEntries" rows of the last read (a field missing or of the wrong kind).</summary>
    public int LastSkipped { get; private set; }

    public bool IsSignedIn() => _auth?.IsSignedIn ?? false;

    public Task<PlatformUser> SignInAnonymouslyAsync() => Platform.SignInAnonymouslyAsync();

    /// <summary>Ends the platform session (the account and its verified phone stay on the server).</summary>
    public Task SignOut()
    {
        Platform.SignOut();
        return Task.CompletedTask;
    }

    public Task<JsonNode?> AddEntryAsync(RankingEntry entry) =>
        Call(FunctionNames.AddEntry, "addEntry", Payload(new AddEntryPayload(entry.Name, entry.Score, entry.Uid)));

    public Task<JsonNode?> AddEthReqAsync(EthRequest ethreq) =>
        Call(FunctionNames.AddEthRequest, "addEthRequest", Payload(new EthRequestPayload(ethreq.Name, ethreq.Eth, ethreq.Uid,
            ethreq.Date, ethreq.Address, false, ethreq.Eh, ethreq.RequestId)));

    public Task<JsonNode?> AddItemReqAsync(ItemRequest ethreq) =>
        Call(FunctionNames.AddItemRequest, "addItemRequest", Payload(new ItemRequestPayload(ethreq.Name, ethreq.Count, ethreq.Uid,
            ethreq.Date, ethreq.Address, false, ethreq.Kind)));

    public async Task<IEnumerable<RankingEntry>> GetTopEntriesAsync(int count)
    {
        var data = await Call(FunctionNames.GetTopEntries, "upDate", Payload(new GetTopEntriesPayload(count))).ConfigureAwait(false);
        var rows = TopEntries.Parse(data, out var skipped);
        LastSkipped = skipped;
        if (skipped > 0) _log.Warn($"getTopEntries: {skipped} entries without name, score or uid skipped");
        return rows.Select(r => new RankingEntry(r.Name, r.Score, r.Uid)).ToList();
    }

    /// <summary>A function's payload from its record in Koseki.Contracts, the one definition of its keys the server reads too.</summary>
    public static JsonObject Payload<T>(T record) where T : class =>
        JsonSerializer.SerializeToNode(record, Wire.Json)!.AsObject();

    private AppPlatformClient Platform => _auth
        ?? throw new ServiceException(new ServiceError(0, ErrorCodes.Unavailable, "No app platform is configured."));

    private async Task<JsonNode?> Call(string function, string logName, JsonObject payload)
    {
        try
        {
            return await Platform.CallFunctionAsync(Region, function, payload).ConfigureAwait(false);
        }
        finally
        {
            _log.Info(logName);
        }
    }
}
