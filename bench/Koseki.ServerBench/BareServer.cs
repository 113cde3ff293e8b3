/*
 * Runs a minimal Kestrel app in this process, with one POST route that returns a fixed JSON text,
 * and offers an HttpClient pointed at it. Instances come from StartAsync, because the base address
 * is known only once the server has bound its port.
 */
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Koseki.ServerBench;

/// <summary>A Kestrel endpoint that answers a constant: the floor every server request stands on.</summary>
public sealed class BareServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    public HttpClient Client { get; }

    private BareServer(WebApplication app, Uri url)
    {
        _app = app;
        Client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { BaseAddress = url };
    }

    public static async Task<BareServer> StartAsync()
    {
        var b = WebApplication.CreateSlimBuilder();
        b.Logging.ClearProviders();
        // Port 0 lets the system pick a free port; the address read after the start holds the real
        // one.
        b.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        var app = b.Build();
        app.MapPost("/const", () => Results.Text("{\"ok\":true}", "application/json"));
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new BareServer(app, new Uri(address + "/"));
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
