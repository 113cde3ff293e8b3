/*
 * Checks that an HttpClient over DeferredServerHandler can be used before the server's address is
 * known. Each test gives the handler a task for the address and a Recorder as its inner handler,
 * so a request that would go out lands in a list instead. One test completes the task and reads
 * the rewritten address; the other cancels first and expects the list to stay empty.
 */
using System.Net;
using Koseki.Desktop.Net;

namespace Koseki.Desktop.Tests;

public class DeferredServerTests
{
    private sealed class Recorder : HttpMessageHandler
    {
        public readonly List<Uri> Sent = new();
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            lock (Sent) Sent.Add(request.RequestUri!);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK));
        }
    }

    [Theory]
    [InlineData("http://127.0.0.1:6000/", "http://127.0.0.1:6000/v1/game/login?x=1")]
    [InlineData("https://game.example/koseki/", "https://game.example/koseki/v1/game/login?x=1")]
    public async Task A_request_made_before_the_server_is_up_waits_and_goes_to_its_address(string server, string expected)
    {
        // Continuations run asynchronously, so SetResult returns at once and does not run the
        // waiting request inside the call.
        var address = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var recorder = new Recorder();
        using var http = new HttpClient(new DeferredServerHandler(address.Task, recorder)) { BaseAddress = DeferredServerHandler.Placeholder };

        var pending = http.GetAsync("v1/game/login?x=1");
        Assert.False(pending.IsCompleted);
        Assert.Empty(recorder.Sent);

        // The request is rebuilt on the server's address: a base path such as /koseki/ stays in
        // front, and the query is carried along.
        address.SetResult(new Uri(server));
        using var answer = await pending;
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(expected, Assert.Single(recorder.Sent).ToString());
    }

    [Fact]
    public async Task A_request_cancelled_while_waiting_for_the_server_is_never_sent()
    {
        var recorder = new Recorder();
        // Nothing completes this address task, so only the cancellation can end the request.
        using var http = new HttpClient(new DeferredServerHandler(new TaskCompletionSource<Uri>().Task, recorder)) { BaseAddress = DeferredServerHandler.Placeholder };
        using var cts = new CancellationTokenSource();
        var pending = http.GetAsync("v1/x", cts.Token);
        cts.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pending);
        Assert.Empty(recorder.Sent);
    }
}
