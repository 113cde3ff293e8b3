using Koseki.Game.Backend.Http;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend;

/// <summary>
/// The two real service clients of one host, pointed at one server. A host that knows a backend
/// address connects once before the first scene; the game scene then talks to these instead of the
/// local stand-ins.
/// </summary>
public sealed class BackendConnection : IDisposable
{
    private readonly TaskCompletionSource _loggedIn = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Completes when the login attempt after now has answered; replaced by each answer.
    private volatile TaskCompletionSource _nextAnswer = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _attempting;

    private readonly TimeProvider _time;

    private BackendConnection(HostContext host, GameBackendClient backend, AppPlatformClient platform, TimeProvider time)
    {
        Host = host;
        _time = time;
        Backend = backend;
        Platform = platform;
    }

    /// <summary>The host whose main thread gets the answers.</summary>
    public HostContext Host { get; }

    public GameBackendClient Backend { get; }
    public AppPlatformClient Platform { get; }

    /// <summary>
    /// Completes when the first login of this run has answered, either way. Calls made before it wait
    /// for it (bounded by <see cref="LoginWait"/>): they need its session.
    /// </summary>
    public Task LoginSettled => _loggedIn.Task;

    public TimeSpan LoginWait { get; set; } = TimeSpan.FromSeconds(15);
    /// <summary>What the time-outs and the login wait run on.</summary>
    public TimeProvider Time => _time;

    /// <summary>Asked (from any thread) for a login attempt now: a call came while the login is down.</summary>
    public Action? LoginNeeded { get; set; }

    /// <summary>True while a login attempt waits for its answer.</summary>
    public bool LoginInProgress => _attempting;

    internal void MarkLoginStarted() => _attempting = true;

    private int _downNoticed;

    /// <summary>True once per outage of the login: the first credit refused for it is toasted, the rest are not.</summary>
    internal bool TakeDownNotice() => Interlocked.Exchange(ref _downNoticed, 1) == 0;

    internal void MarkLoginSettled()
    {
        _attempting = false;
        if (Backend.IsLoggedIn) Interlocked.Exchange(ref _downNoticed, 0);
        _loggedIn.TrySetResult();
        var answered = _nextAnswer;
        _nextAnswer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        answered.TrySetResult();
    }

    /// <summary>
    /// Runs <paramref name="send"/> now when logged in, else once a login has answered or the wait ran
    /// out. While the login is down the call asks for a new attempt first; if that does not log in,
    /// <paramref name="whileDown"/> runs instead of sending a call that could only fail.
    /// </summary>
    public void AfterLogin(Action send, Action? whileDown = null)
    {
        if (Backend.IsLoggedIn) { send(); return; }
        var answer = _nextAnswer.Task;
        if (LoginSettled.IsCompleted && !_attempting) LoginNeeded?.Invoke();
        _ = Task.WhenAny(answer, Task.Delay(LoginWait, _time)).ContinueWith(_ =>
        {
            if (Backend.IsLoggedIn || whileDown is null) send();
            else whileDown();
        }, TaskScheduler.Default);
    }

    /// <summary>Posts <paramref name="action"/> to the host's main thread.</summary>
    internal void Post(Action action) => Host.MainThread?.Post(action);

    /// <summary>The connection of <paramref name="host"/> (<see cref="GameContext.Backend"/>), or null.</summary>
    public static BackendConnection? For(HostContext host) => GameContext.Of(host).Backend;

    /// <summary>Makes both clients for <paramref name="host"/>; answers are posted to the host's main thread.</summary>
    /// <param name="time">What the time-outs and the login wait run on (the system's time unless a test moves its own).</param>
    public static BackendConnection Connect(HostContext host, Uri baseUrl, string titleId = "", TimeSpan? timeout = null, HttpMessageHandler? handler = null,
        TimeProvider? time = null)
    {
        var clock = time ?? TimeProvider.System;
        var options = new ClientOptions { BaseUrl = baseUrl, TitleId = titleId, RequestTimeout = timeout ?? TimeSpan.FromSeconds(10), Time = clock };
        var main = new HostDispatcher(host);
        var backend = new GameBackendClient(options, main, handler);
        var platform = new AppPlatformClient(options, main, backend, handler);
        var c = new BackendConnection(host, backend, platform, clock);
        var game = GameContext.Of(host);
        game.Backend?.Dispose();
        game.Backend = c;
        return c;
    }

    public static void Disconnect(HostContext host)
    {
        var game = GameContext.Of(host);
        if (game.Backend is { } c)
        {
            game.Backend = null;
            c.Dispose();
        }
    }

    public void Dispose()
    {
        Platform.Dispose();
        Backend.Dispose();
    }

    /// <summary>Posts to whatever main-thread queue the host has when the answer arrives.</summary>
    private sealed class HostDispatcher(HostContext host) : IMainThreadDispatcher
    {
        public void Post(Action action)
        {
            if (host.MainThread is { } main) main.Post(action);
            else host.Log.Warn("service answer dropped: the host has no main-thread queue");
        }
    }
}
