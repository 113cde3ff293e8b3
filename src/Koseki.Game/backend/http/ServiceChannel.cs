using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Koseki.Contracts;
using Koseki.Game.Platform;

namespace Koseki.Game.Backend.Http;

/// <summary>
/// The transport both clients share: JSON over HTTP with a time-out per request. A call never
/// throws at its caller and never hangs: it ends in the success or the failure callback, posted
/// to the main thread.
/// </summary>
public sealed class ServiceChannel : IDisposable
{
    private readonly HttpClient _http;
    private readonly ClientOptions _options;
    private readonly IMainThreadDispatcher _main;

    public ServiceChannel(ClientOptions options, IMainThreadDispatcher main, HttpMessageHandler? handler = null)
    {
        _options = options;
        _main = main;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Paths are relative to the base, so a base with a path prefix must end with a slash.
        var b = options.BaseUrl.ToString();
        _http.BaseAddress = b.EndsWith('/') ? options.BaseUrl : new Uri(b + "/");
        _http.Timeout = Timeout.InfiniteTimeSpan; // each request carries its own time-out
        if (options.TitleId.Length > 0) _http.DefaultRequestHeaders.Add("X-Title-Id", options.TitleId);
    }

    public IMainThreadDispatcher MainThread => _main;
    /// <summary>What the time-outs run on.</summary>
    public TimeProvider Time => _options.Time;

    /// <summary>Sends and decodes; throws <see cref="ServiceException"/> for every kind of failure.</summary>
    public async Task<TResponse> SendAsync<TResponse>(HttpMethod method, string path, object? body, string? bearer)
    {
        using var cts = new CancellationTokenSource(_options.RequestTimeout, _options.Time);
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        if (body is not null) request.Content = JsonContent.Create(body, body.GetType(), options: Wire.Json);
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        HttpResponseMessage response;
        string text;
        try
        {
            response = await _http.SendAsync(request, cts.Token).ConfigureAwait(false);
            text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new ServiceException(new ServiceError(0, ErrorCodes.Timeout, $"No answer within {_options.RequestTimeout.TotalSeconds:0.#} s."));
        }
        catch (HttpRequestException e)
        {
            throw new ServiceException(new ServiceError(0, ErrorCodes.NetworkError, e.Message));
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode) throw new ServiceException(ReadError((int)response.StatusCode, text));
            try
            {
                return JsonSerializer.Deserialize<TResponse>(text, Wire.Json)
                       ?? throw new JsonException("empty answer");
            }
            catch (JsonException)
            {
                throw new ServiceException(new ServiceError((int)response.StatusCode, ErrorCodes.BadAnswer, "The server's answer is not the expected JSON."));
            }
        }
    }

    /// <summary>Runs <see cref="SendAsync{T}"/> and posts its outcome to the main thread.</summary>
    public void Send<TResponse>(HttpMethod method, string path, object? body, string? bearer,
        Action<TResponse>? onSuccess, Action<ServiceError>? onError, Action<TResponse>? beforeSuccess = null)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var result = await SendAsync<TResponse>(method, path, body, bearer).ConfigureAwait(false);
                beforeSuccess?.Invoke(result);
                _main.Post(() => onSuccess?.Invoke(result));
            }
            catch (ServiceException e)
            {
                _main.Post(() => onError?.Invoke(e.Error));
            }
            catch (Exception e)
            {
                _main.Post(() => onError?.Invoke(new ServiceError(0, ErrorCodes.NetworkError, e.Message)));
            }
        });
    }

    private static ServiceError ReadError(int status, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            string? Str(string name) => root.ValueKind == JsonValueKind.Object && root.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            return new ServiceError(status, Str("error") ?? Str("title") ?? ErrorCodes.BadAnswer, Str("detail") ?? "");
        }
        catch (JsonException)
        {
            return new ServiceError(status, ErrorCodes.BadAnswer, "The server answered with an error that is not JSON.");
        }
    }

    public void Dispose() => _http.Dispose();
}
