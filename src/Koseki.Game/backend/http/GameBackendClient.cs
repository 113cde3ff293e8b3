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
    // The custom id of the last login, kept in memory only: an expired session is renewed with it.
    private volatile string? _customId;
    private readonly object _renewGate = new();
    private Task? _renewal;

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
            beforeSuccess: r => { _ticket = r.SessionTicket; PlayerId = r.PlayerId; _customId = customId; });

    public void GetTitleData(Action<Dictionary<string, string>>? onSuccess, Action<ServiceError>? onError) =>
        Session<TitleDataResponse>(HttpMethod.Get, Routes.TitleData, null, r => onSuccess?.Invoke(r.Data), onError);

    public void UpdateUserData(IReadOnlyDictionary<string, string> data, string permission, Action<UpdateUserDataResponse>? onSuccess, Action<ServiceError>? onError) =>
        Session(HttpMethod.Post, Routes.UserData, new UpdateUserDataRequest(new Dictionary<string, string>(data), permission), onSuccess, onError);

    public void GetUserData(Action<Dictionary<string, UserDataRecord>>? onSuccess, Action<ServiceError>? onError) =>
        Session<GetUserDataResponse>(HttpMethod.Get, Routes.UserData, null, r => onSuccess?.Invoke(r.Data), onError);

    public void UpdatePlayerStatistics(IReadOnlyList<StatisticUpdate> statistics, Action<UpdateStatisticsResponse>? onSuccess, Action<ServiceError>? onError) =>
        Session(HttpMethod.Post, Routes.Statistics, new UpdateStatisticsRequest(statistics.ToList()), onSuccess, onError);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResultsCount, Action<List<LeaderboardEntry>>? onSuccess, Action<ServiceError>? onError) =>
        Session<LeaderboardResponse>(HttpMethod.Post, Routes.Leaderboard, new LeaderboardRequest(statisticName, startPosition, maxResultsCount), r => onSuccess?.Invoke(r.Leaderboard), onError);

    public void UpdateUserTitleDisplayName(string displayName, Action<string>? onSuccess, Action<ServiceError>? onError) =>
        Session<UpdateDisplayNameResponse>(HttpMethod.Post, Routes.DisplayName, new UpdateDisplayNameRequest(displayName), r => onSuccess?.Invoke(r.DisplayName), onError);

    /// <summary>
    /// Sends a call that needs the session. When the server no longer knows the session (it lasts
    /// days; a game can run longer), logs in again once with the same custom id and sends the call
    /// once more, so nothing but a little time is lost. Concurrent calls share one renewal.
    /// </summary>
    private void Session<TResponse>(HttpMethod method, string path, object? body, Action<TResponse>? onSuccess, Action<ServiceError>? onError)
    {
        var main = _channel.MainThread;
        _ = Task.Run(async () =>
        {
            try
            {
                var ticket = _ticket;
                TResponse result;
                try
                {
                    result = await _channel.SendAsync<TResponse>(method, path, body, ticket).ConfigureAwait(false);
                }
                catch (ServiceException e) when (e.Error.HttpStatus == 401 && ticket is not null && _customId is not null)
                {
                    await RenewAsync(ticket).ConfigureAwait(false);
                    result = await _channel.SendAsync<TResponse>(method, path, body, _ticket).ConfigureAwait(false);
                }
                main.Post(() => onSuccess?.Invoke(result));
            }
            catch (ServiceException e)
            {
                main.Post(() => onError?.Invoke(e.Error));
            }
            catch (Exception e)
            {
                main.Post(() => onError?.Invoke(new ServiceError(0, ErrorCodes.NetworkError, e.Message)));
            }
        });
    }

    /// <summary>A fresh session in place of <paramref name="expired"/>, unless another call already made one.</summary>
    private Task RenewAsync(string expired)
    {
        lock (_renewGate)
        {
            if (_ticket != expired) return Task.CompletedTask;
            if (_renewal is { IsCompleted: false }) return _renewal;
            var id = _customId!;
            _renewal = Task.Run(async () =>
            {
                var r = await _channel.SendAsync<LoginResponse>(HttpMethod.Post, Routes.Login, new LoginRequest(id, false), null).ConfigureAwait(false);
                _ticket = r.SessionTicket;
                PlayerId = r.PlayerId;
            });
            return _renewal;
        }
    }

    public void Dispose() => _channel.Dispose();
}
