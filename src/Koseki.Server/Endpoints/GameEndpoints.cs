/*
 * Serves the game client. Login is the one route without a session: it hashes the custom id, lets
 * the store find or create the account and hands out a ticket that the other routes require.
 * Handlers that work on a player take the account from the session, never from the body. Writes
 * check the complete request before they call the store, so a bad entry late in a list leaves the
 * earlier ones unsaved too.
 */
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Storage;
using Microsoft.Extensions.Options;

namespace Koseki.Server.Endpoints;

/// <summary>The game backend: accounts, title data, player data, statistics, leaderboards, names.</summary>
public static class GameEndpoints
{
    public static void MapGame(this IEndpointRouteBuilder app)
    {
        app.MapPost(Routes.Login, Login);

        var g = app.MapGroup("").RequireSession(Http.GameSession);
        g.MapGet(Routes.TitleData, async (IGameStore store) => TypedResults.Ok(new TitleDataResponse(await store.GetTitleDataAsync())));
        g.MapPost(Routes.UserData, UpdateUserData);
        g.MapGet(Routes.UserData, async (HttpContext http, IGameStore store) =>
            TypedResults.Ok(new GetUserDataResponse(await store.GetUserDataAsync(http.Session().AccountId))));
        g.MapPost(Routes.Statistics, UpdateStatistics);
        g.MapPost(Routes.Leaderboard, Leaderboard);
        g.MapPost(Routes.DisplayName, DisplayName);
    }

    private static async Task<IResult> Login(LoginRequest? body, IGameStore store, TimeProvider time, IOptions<ServerOptions> o, ILoggerFactory logs)
    {
        var req = Http.Body(body);
        var hash = Secrets.Hash(Http.CustomId(req.CustomId));
        var now = time.NowMs();
        // The new id is made up front, for the case that the store has to create the account. A
        // null result means that no account was found and becomes a 404.
        var result = await store.LoginAsync(hash, req.CreateAccount, Secrets.NewId(), now);
        if (result is not { } r)
            return Http.Fail(404, ErrorCodes.AccountNotFound, "No account has this custom id.");
        var ticket = Secrets.NewToken();
        // The session is stored under the hash of the ticket; the plain ticket exists only in the
        // answer. The expiry is absolute, in milliseconds: 24 session hours add 86,400,000 to now.
        await store.CreateSessionAsync(Secrets.Hash(ticket),
            new SessionRow(r.Account.Id, Http.GameSession, null, now + (long)(o.Value.SessionHours * 3_600_000)));
        logs.CreateLogger("Koseki.Login").LogInformation("Login of player {PlayerId} (created: {Created})", r.Account.Id, r.Created);
        return TypedResults.Ok(new LoginResponse(r.Account.Id, r.Created, ticket));
    }

    private static async Task<IResult> UpdateUserData(UpdateUserDataRequest? body, HttpContext http, IGameStore store, TimeProvider time)
    {
        var req = Http.Body(body);
        if (req.Data is null || req.Data.Count == 0) throw new BadInput("data must hold at least one pair.");
        if (req.Data.Count > Limits.DataKeysPerRequest) throw new BadInput($"data holds more than {Limits.DataKeysPerRequest} pairs.");
        // A missing permission counts as Private. One permission applies to all pairs of the
        // request.
        var permission = req.Permission ?? DataPermission.Private;
        if (permission is not (DataPermission.Private or DataPermission.Public)) throw new BadInput("permission must be Private or Public.");
        foreach (var (k, v) in req.Data)
        {
            Http.Key(k);
            Http.Text(v, $"data[{k}]", Limits.DataValueMaxLength, allowEmpty: true);
        }
        // Keys that only a purchase may write are refused before anything is stored. CreditRules
        // depends on this, because it works out the pt allowance from the mining and buff levels
        // in the player data.
        ShopEndpoints.RefusePurchaseOnly(req.Data.Keys, []);
        await store.UpsertUserDataAsync(http.Session().AccountId, req.Data, permission, time.NowMs());
        return TypedResults.Ok(new UpdateUserDataResponse(req.Data.Count));
    }

    private static async Task<IResult> UpdateStatistics(UpdateStatisticsRequest? body, HttpContext http, IGameStore store, TimeProvider time)
    {
        var req = Http.Body(body);
        if (req.Statistics is null || req.Statistics.Count == 0) throw new BadInput("statistics must hold at least one entry.");
        if (req.Statistics.Count > Limits.StatisticsPerRequest) throw new BadInput($"statistics holds more than {Limits.StatisticsPerRequest} entries.");
        foreach (var s in req.Statistics)
        {
            // A JSON list can hold null, so this has to come before the name is read here and in
            // the steps after the loop.
            if (s is null) throw new BadInput("statistics holds an empty entry.");
            Http.Key(s.StatisticName, "statisticName");
        }
        ShopEndpoints.RefusePurchaseOnly([], req.Statistics.Select(s => s.StatisticName));
        // The last value of a name in one request wins, as if they had been sent one by one.
        var last = req.Statistics.GroupBy(s => s.StatisticName).Select(g => g.Last()).ToList();
        // The count in the answer is the number of distinct names: A=1, B=2, A=3 stores A=3 and
        // B=2 and answers 2.
        await store.UpsertStatisticsAsync(http.Session().AccountId, last, time.NowMs());
        return TypedResults.Ok(new UpdateStatisticsResponse(last.Count));
    }

    private static async Task<IResult> Leaderboard(LeaderboardRequest? body, IGameStore store)
    {
        var req = Http.Body(body);
        Http.Key(req.StatisticName, "statisticName");
        // Position 0 is valid, so only negative starts are refused.
        if (req.StartPosition < 0) throw new BadInput("startPosition must not be negative.");
        if (req.MaxResultsCount is < 1 or > Limits.LeaderboardMax) throw new BadInput($"maxResultsCount must be 1 to {Limits.LeaderboardMax}.");
        return TypedResults.Ok(new LeaderboardResponse(await store.GetLeaderboardAsync(req.StatisticName, req.StartPosition, req.MaxResultsCount)));
    }

    private static async Task<IResult> DisplayName(UpdateDisplayNameRequest? body, HttpContext http, IGameStore store)
    {
        // The maximum of 25 applies to the text as sent and the minimum of 3 to the trimmed name,
        // so two letters padded with spaces are still too short. The trimmed name is what gets
        // stored and returned.
        var name = Http.Text(Http.Body(body).DisplayName, "displayName", 25).Trim();
        if (name.Length < 3) throw new BadInput("displayName must be 3 to 25 characters.");
        await store.SetDisplayNameAsync(http.Session().AccountId, name);
        return TypedResults.Ok(new UpdateDisplayNameResponse(name));
    }
}
