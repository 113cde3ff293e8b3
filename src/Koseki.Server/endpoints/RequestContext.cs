using Koseki.Server.Storage;
using Microsoft.Extensions.Options;

namespace Koseki.Server.Endpoints;

/// <summary>What every endpoint reads, bound as one parameter (<c>[AsParameters]</c>).</summary>
public readonly record struct RequestContext(HttpContext Http, IGameStore Store, TimeProvider Time,
    IOptions<ServerOptions> Settings, ILoggerFactory Logs)
{
    public ServerOptions Options => Settings.Value;
    /// <summary>The session the request was let in with (only on endpoints that require one).</summary>
    public SessionRow Session => Http.Session();
    public long Now => Time.NowMs();
    public ILogger Log(string category) => Logs.CreateLogger(category);
}
