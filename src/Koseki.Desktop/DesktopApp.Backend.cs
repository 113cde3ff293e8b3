using Koseki.Desktop.Net;
using Koseki.Game;
using Koseki.Game.Backend;
using Koseki.Game.Platform;
using Koseki.Game.GameScreen;
using Koseki.Server;

namespace Koseki.Desktop;

// The game server: a separate one when the settings name it, else one embedded in this process.
public sealed partial class DesktopApp
{
    /// <summary>Port 1 on loopback refuses at once: with no server every call fails fast and credits stay pending.</summary>
    private static readonly Uri Unreachable = new("http://127.0.0.1:1/");
    private static readonly TimeSpan ServerStartLimit = TimeSpan.FromSeconds(30);

    private EmbeddedServer? _server;
    private Task<Uri>? _backendUrl;
    private DeferredServerHandler? _http;

    /// <summary>Starts the embedded server (if one is needed) while the window opens.</summary>
    private void BeginBackend() => _backendUrl = Task.Run(ResolveBackendUrl);

    /// <summary>
    /// Connects both clients and puts the login on the persistent scene without waiting for the
    /// server: requests wait for its address in <see cref="DeferredServerHandler"/>, so the first
    /// frame is drawn while the embedded server starts.
    /// </summary>
    private void ConnectBackend(GameContext context)
    {
        var url = _backendUrl ?? Task.Run(ResolveBackendUrl);
        _http = new DeferredServerHandler(url, new SocketsHttpHandler());
        GameStart.Connect(context, DeferredServerHandler.Placeholder, Settings?.BackendTitleId ?? "", handler: _http);
        // The microblog service is the server's peer unless the settings name one; its address comes with the server's.
        context.Services = GameServices.Local(context, GameScreenSettings(),
            async () => new Uri(await url.ConfigureAwait(false), "microblog/"));
    }

    private Uri ResolveBackendUrl()
    {
        var configured = Settings?.BackendUrl ?? "";
        if (configured.Length > 0)
        {
            if (Uri.TryCreate(configured, UriKind.Absolute, out var u) && u.Scheme is "http" or "https")
            {
                _log.Info($"game server: {u.GetLeftPart(UriPartial.Path)}");
                return u;
            }
            _log.Error($"game server address \"{configured}\" is not an http(s) URL; the game runs without a server");
            return Unreachable;
        }
        try
        {
            using var cts = new CancellationTokenSource(ServerStartLimit);
            _server = EmbeddedServer.StartAsync(_dataDir, line => _log.Info(line), EmbeddedServerSettings(), cts.Token).GetAwaiter().GetResult();
            _log.Info($"embedded game server on {_server.BaseUrl}");
            _log.Info(StartupMarker.Step("game server up"));
            return _server.BaseUrl;
        }
        catch (Exception e)
        {
            _log.Error($"embedded game server did not start: {e.GetType().Name}: {e.Message}; the game runs without a server");
            return Unreachable;
        }
    }

    /// <summary>No game will run: the embedded server, if it started, is stopped again.</summary>
    private void AbandonBackend()
    {
        try { _backendUrl?.Wait(ServerStartLimit); } catch (AggregateException) { }
        if (_server is null) return;
        try { _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)); }
        catch (Exception e) { _log.Warn($"embedded game server stop: {e.Message}"); }
        _server = null;
    }

    private void StopBackend(HostContext context)
    {
        BackendConnection.Disconnect(context);
        _http?.Dispose();
        _http = null;
        // A server still starting (a very short run) is waited for, so it is stopped too.
        try { _backendUrl?.Wait(ServerStartLimit); } catch (AggregateException) { }
        if (_server is null) return;
        try { _server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10)); }
        catch (Exception e) { _log.Warn($"embedded game server stop: {e.Message}"); }
        _server = null;
        _log.Info("embedded game server stopped");
    }
}
