using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Koseki.Contracts;
using Koseki.Game.Audio;
using Koseki.Game.Backend;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;
using Koseki.Server;
using Koseki.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Koseki.EndToEnd.Tests.Game;

/// <summary>The in-process server with a real SQLite file, shared by the players of one test.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string OperatorKey = "e2e-operator-key-not-a-secret-0123456789";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "koseki-e2e-game-" + Guid.NewGuid().ToString("N"));
    public EmbeddedServer Server { get; private set; } = null!;

    public static async Task<ServerFixture> StartAsync()
    {
        var f = new ServerFixture();
        f.Server = await EmbeddedServer.StartAsync(f._dir, null, new Dictionary<string, string?> { ["Koseki:OperatorKey"] = OperatorKey }, CancellationToken.None);
        return f;
    }

    public IGameStore Store => Server.Services.GetRequiredService<IGameStore>();

    public HttpClient Operator()
    {
        var c = new HttpClient { BaseAddress = Server.BaseUrl };
        c.DefaultRequestHeaders.Add(Routes.OperatorKeyHeader, OperatorKey);
        return c;
    }

    /// <summary>The six digits of the newest SMS to <paramref name="phone"/>, read through the operator endpoint.</summary>
    public async Task<string> LatestCode(string phone)
    {
        using var op = Operator();
        var outbox = await op.GetFromJsonAsync<JsonArray>(Routes.Operator + "/sms-outbox");
        var message = outbox!.Last(m => m!["phoneNumber"]!.GetValue<string>() == phone)!["message"]!.GetValue<string>();
        return Regex.Match(message, "[0-9]{6}").Value;
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>
/// One player: the real game in a headless host, its login on the persistent scene and both clients
/// pointed at the server, through a handler that can drop or delay requests.
/// </summary>
public sealed class Player : IDisposable
{
    public HeadlessHost Host { get; }
    public FaultHandler Faults { get; } = new();
    /// <summary>What the clients' time-outs run on: moved by the test, never waited for.</summary>
    public TestTime Time { get; } = new();
    private readonly TimeSpan _timeout;
    public BackendConnection Connection { get; }
    public BackendLogin Login { get; }

    /// <param name="through">A handler in front of <see cref="Faults"/> (to read or rewrite what passes).</param>
    public Player(ServerFixture server, IPreferenceStore? store = null, TimeSpan? timeout = null, Action<IPreferenceStore>? seed = null,
        DelegatingHandler? through = null)
    {
        _timeout = timeout ?? TimeSpan.FromSeconds(10);
        Host = new HeadlessHost(store);
        Ambient.Use(Host.Context);
        Host.Audio.Clips[SoundNames.SeFolder] = [.. SoundNames.AllEffects];
        Host.Audio.Clips[SoundNames.BgmFolder] = [.. SoundNames.AllMusic];
        seed?.Invoke(Host.Store);
        if (through != null) through.InnerHandler = Faults;
        Connection = BackendConnection.Connect(Host.Context, server.Server.BaseUrl, "", _timeout, (HttpMessageHandler?)through ?? Faults, Time);
        Login = BackendLogin.Install(Host.Context, Connection);
    }

    public IPreferenceStore Store => Host.Store;

    public Position Controller => Host.FindComponent<Position>()!;

    public IReadOnlyList<string> Toasts => BackendLogin.ShownToasts(Host.Context);

    /// <summary>Steps frames (answers arrive through the main-thread queue) until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done, int maxMs = 15_000)
    {
        var waited = 0;
        while (true)
        {
            Ambient.Use(Host.Context);
            Host.Step();
            if (done()) return;
            if (waited > maxMs) throw new TimeoutException("The game did not get there in time.");
            Thread.Sleep(5);
            waited += 5;
        }
    }

    /// <summary>
    /// Steps until no request is on its way to or from the server (none in the handler and none whose
    /// time-out runs, so one still on its way in counts too), then once more so the answers posted to
    /// the main thread have run.
    /// </summary>
    public void UntilQuiet()
    {
        Until(() => Faults.InFlight == 0 && Time.Armed(_timeout) == 0);
        Host.Step();
    }

    /// <summary>
    /// Times out the answers held back by <see cref="FaultHandler.Late"/>: waits until they are the
    /// only requests whose time-out is running (so nothing else times out, not even a request on its
    /// way into the handler or one whose body is still being read), then moves the clients' time past the time-out.
    /// </summary>
    public void TimeOutHeldAnswers(int held = 1)
    {
        Until(() => Faults.Held == held && Faults.InFlight == held && Time.Armed(_timeout) == held);
        Time.Advance(_timeout + TimeSpan.FromSeconds(1));
    }

    /// <summary>The login's answer has been handled on the main thread (the id is stored by then).</summary>
    public bool LoggedIn => Connection.Backend.IsLoggedIn && Connection.LoginSettled.IsCompleted;

    public void LoadGame()
    {
        Host.LoadScene(GameScene.Name);
        Host.Step();
    }

    public bool Logged(string part) => Host.Log.Contains(part);

    /// <summary>A whole log line (several lines share their endings).</summary>
    public bool LoggedLine(string line) => Host.Log.Lines.Contains(line);

    public void Dispose()
    {
        BackendConnection.Disconnect(Host.Context);
        Host.Dispose();
    }
}
