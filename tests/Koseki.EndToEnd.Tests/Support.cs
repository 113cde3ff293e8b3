using System.Collections.Concurrent;
using System.Net;
using Koseki.Game.Backend.Http;
using Koseki.Game.Platform;
using Koseki.Server;
using Microsoft.Extensions.Time.Testing;

namespace Koseki.EndToEnd.Tests;

/// <summary>The main thread as the tests run it: posted work waits until the test pumps a "frame".</summary>
public sealed class TestMainThread : IMainThreadDispatcher
{
    private readonly ConcurrentQueue<Action> _queue = new();
    [ThreadStatic] private static bool _running;

    /// <summary>True while posted work runs, i.e. "on the main thread".</summary>
    public static bool OnMainThread => _running;

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs posted work on this thread until <paramref name="done"/> holds (bounded wait).</summary>
    public async Task PumpUntil(Func<bool> done, int maxMs = 15_000)
    {
        for (var waited = 0; !done(); waited += 5)
        {
            while (_queue.TryDequeue(out var a))
            {
                _running = true;
                try { a(); } finally { _running = false; }
            }
            if (done()) return;
            if (waited > maxMs) throw new TimeoutException("No answer reached the main thread.");
            Thread.Sleep(5);
        }
        await Task.CompletedTask;
    }
}

/// <summary>
/// What the clients' time-outs run on: a fake clock the test moves, never waits for. It also counts
/// the timers that are armed, so a test can move time once exactly the requests it holds back are
/// waiting: a request counts from the moment its time-out starts (before it reaches the handler)
/// until its caller is done with it (after its body is read), which the handler alone cannot see.
/// </summary>
public sealed class TestTime : TimeProvider
{
    private readonly FakeTimeProvider _fake = new();
    private readonly ConcurrentDictionary<CountedTimer, TimeSpan> _armed = new();

    public override DateTimeOffset GetUtcNow() => _fake.GetUtcNow();
    public override long GetTimestamp() => _fake.GetTimestamp();
    public override long TimestampFrequency => _fake.TimestampFrequency;
    public override TimeZoneInfo LocalTimeZone => _fake.LocalTimeZone;
    public void Advance(TimeSpan by) => _fake.Advance(by);

    /// <summary>Timers armed with <paramref name="due"/> and not yet disposed (a request's time-out lives as long as the request).</summary>
    public int Armed(TimeSpan due) => _armed.Values.Count(d => d == due);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new CountedTimer(this);
        _armed[t] = dueTime;
        t.Inner = _fake.CreateTimer(callback, state, dueTime, period);
        return t;
    }

    private sealed class CountedTimer(TestTime owner) : ITimer
    {
        public ITimer Inner = null!;
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            owner._armed[this] = dueTime;
            return Inner.Change(dueTime, period);
        }
        public void Dispose() { owner._armed.TryRemove(this, out _); Inner.Dispose(); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}

/// <summary>One outcome of a callback call.</summary>
public sealed class Outcome<T>
{
    public T? Value { get; private set; }
    public ServiceError? Error { get; private set; }
    public bool Done { get; private set; }
    public bool OnMain { get; private set; }
    public void Ok(T v) { Value = v; Done = true; OnMain = TestMainThread.OnMainThread; }
    public void Fail(ServiceError e) { Error = e; Done = true; OnMain = TestMainThread.OnMainThread; }
}

/// <summary>
/// Faults that cannot be made real here: a dropped connection, an answer that comes too late, a page
/// that is not JSON. Records every request it forwards to the server, so a test asserts on what was
/// sent rather than on waiting a while.
/// </summary>
public sealed class FaultHandler : DelegatingHandler
{
    private readonly ConcurrentQueue<string> _forwarded = new();
    private int _inFlight, _held;

    public Func<HttpRequestMessage, bool> Drop { get; set; } = _ => false;
    /// <summary>The server gets and applies the request, but its answer is held until the client gives up (its time-out).</summary>
    public Func<HttpRequestMessage, bool> Late { get; set; } = _ => false;
    public Func<HttpRequestMessage, bool> NotJson { get; set; } = _ => false;
    public int ForwardedToServer => _forwarded.Count;
    /// <summary>The paths forwarded to the server, in order.</summary>
    public IReadOnlyList<string> Forwarded => [.. _forwarded];
    /// <summary>Requests between the client and the server right now (held answers included).</summary>
    public int InFlight => Volatile.Read(ref _inFlight);
    /// <summary>Answers the server gave that are being held back from the client.</summary>
    public int Held => Volatile.Read(ref _held);

    public FaultHandler() : base(new SocketsHttpHandler()) { }

    public int Count(string path) => _forwarded.Count(p => p == path);

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        Interlocked.Increment(ref _inFlight);
        try
        {
            if (Drop(request)) throw new HttpRequestException("The connection was reset.", new IOException("reset"));
            if (NotJson(request))
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("<html>maintenance</html>", System.Text.Encoding.UTF8, "text/html") };
            _forwarded.Enqueue(request.RequestUri!.AbsolutePath);
            var response = await base.SendAsync(request, CancellationToken.None);
            if (Late(request))
            {
                Interlocked.Increment(ref _held);
                try { await Task.Delay(Timeout.InfiniteTimeSpan, ct); }
                finally { Interlocked.Decrement(ref _held); response.Dispose(); }
            }
            return response;
        }
        finally { Interlocked.Decrement(ref _inFlight); }
    }
}

/// <summary>An in-process server and both clients pointing at it.</summary>
public sealed class Stack : IAsyncDisposable
{
    public const string OperatorKey = "e2e-operator-key-not-a-secret-0123456789";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "koseki-e2e-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServer Server { get; private set; } = null!;
    public TestMainThread Main { get; } = new();
    public FaultHandler Faults { get; } = new();
    /// <summary>What the clients' time-outs run on: moved by the test, never waited for.</summary>
    public TestTime Time { get; } = new();
    public GameBackendClient Backend { get; private set; } = null!;
    public AppPlatformClient Platform { get; private set; } = null!;

    public static async Task<Stack> StartAsync(TimeSpan? timeout = null)
    {
        var s = new Stack();
        s.Server = await EmbeddedServer.StartAsync(s._dir, null, new Dictionary<string, string?> { ["Koseki:OperatorKey"] = OperatorKey }, CancellationToken.None);
        var options = new ClientOptions { BaseUrl = s.Server.BaseUrl, RequestTimeout = timeout ?? TimeSpan.FromSeconds(10), Time = s.Time };
        s.Backend = new GameBackendClient(options, s.Main, s.Faults);
        s.Platform = new AppPlatformClient(options, s.Main, s.Backend, s.Faults);
        return s;
    }

    /// <summary>Sends through a callback method and pumps the main thread until it answers.</summary>
    public async Task<Outcome<T>> Run<T>(Action<Action<T>, Action<ServiceError>> call)
    {
        var o = new Outcome<T>();
        call(o.Ok, o.Fail);
        await Main.PumpUntil(() => o.Done);
        Assert.True(o.OnMain, "the answer did not arrive through the main-thread queue");
        return o;
    }

    public HttpClient OperatorClient()
    {
        var c = new HttpClient { BaseAddress = Server.BaseUrl };
        c.DefaultRequestHeaders.Add(Koseki.Contracts.Routes.OperatorKeyHeader, OperatorKey);
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        Backend.Dispose();
        Platform.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
