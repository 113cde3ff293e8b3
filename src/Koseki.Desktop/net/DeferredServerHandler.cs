namespace Koseki.Desktop.Net;

/// <summary>
/// Sends each request to the server address once it is known. The clients are built against a
/// placeholder base address before the first frame, so the window never waits for the embedded
/// server to start; a request made meanwhile waits here (within the client's own time-out).
/// </summary>
public sealed class DeferredServerHandler(Task<Uri> server, HttpMessageHandler inner) : DelegatingHandler(inner)
{
    /// <summary>What the clients are built against; only its path and query are kept.</summary>
    public static readonly Uri Placeholder = new("http://server.invalid/");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var baseUrl = await server.WaitAsync(cancellationToken).ConfigureAwait(false);
        if (request.RequestUri is { } uri && uri.IsAbsoluteUri && uri.Host == Placeholder.Host)
            request.RequestUri = new Uri(baseUrl, uri.PathAndQuery.TrimStart('/'));
        return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
    }
}
