using Koseki.Contracts;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend.Http;

/// <summary>
/// The game backend client. Each operation takes its request, a success and an error handler;
/// the handler runs later on the main thread. Every call but the login carries the session the
/// login returned.
/// </summary>
public sealed partial class GameBackendClient : IDisposable
{
    private readonly ServiceChannel _channel;
    private volatile string? _ticket;

    public GameBackendClient(ClientOptions options, IMainThreadDispatcher main, HttpMessageHandler? handler = null) =>
        _channel = new ServiceChannel(options, main, handler);

    public bool IsLoggedIn => _ticket is not null;
    public string? PlayerId { get; private set; }
    /// <summary>The session of the last login; the app platform's anonymous sign-in is bound to it.</summary>
    internal string? SessionTicket => _ticket;

    /// <summary>A fresh id for a currency change. Keep it to resend the same change safely.</summary>
    public static string NewRequestId() => Guid.NewGuid().ToString("N");

    public void LoginWithCustomId(string customId, bool createAccount, Action<LoginResponse>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send(HttpMethod.Post, Routes.Login, new LoginRequest(customId, createAccount), null, onSuccess, onError,
            beforeSuccess: r => { _ticket = r.SessionTicket; PlayerId = r.PlayerId; });

    public void GetTitleData(Action<Dictionary<string, string>>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send<TitleDataResponse>(HttpMethod.Get, Routes.TitleData, null, _ticket, r => onSuccess?.Invoke(r.Data), onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, string permission, Action<UpdateUserDataResponse>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send(HttpMethod.Post, Routes.UserData, new UpdateUserDataRequest(new Dictionary<string, string>(data), permission), _ticket, onSuccess, onError);

    public void GetUserData(Action<Dictionary<string, UserDataRecord>>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send<GetUserDataResponse>(HttpMethod.Get, Routes.UserData, null, _ticket, r => onSuccess?.Invoke(r.Data), onError);

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action<UpdateStatisticsResponse>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send(HttpMethod.Post, Routes.Statistics, new UpdateStatisticsRequest(statistics.ToList()), _ticket, onSuccess, onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<List<LeaderboardEntry>>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send<LeaderboardResponse>(HttpMethod.Post, Routes.Leaderboard, new LeaderboardRequest(statisticName, startPosition, maxResultsCount), _ticket,
            r => onSuccess?.Invoke(r.Leaderboard), onError);

    public void UpdateUserTitleDisplayName(string displayName, Action<string>? onSuccess, Action<ServiceError>? onError) =>
        _channel.Send<UpdateDisplayNameResponse>(HttpMethod.Post, Routes.DisplayName, new UpdateDisplayNameRequest(displayName), _ticket,
            r => onSuccess?.Invoke(r.DisplayName), onError);

    public void Dispose() => _channel.Dispose();
}
