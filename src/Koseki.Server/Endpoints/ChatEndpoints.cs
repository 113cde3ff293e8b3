/*
 * Maps the chat's HTTP routes onto IChatStore. Player routes need a game session, and operator
 * routes need the operator key instead. The handlers stay thin: they check input, take the account
 * from the session and the time from TimeProvider, and leave storage and the post limit to the
 * store. A bad input is thrown as BadInput before the store is called.
 */
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.Extensions.Options;

namespace Koseki.Server.Endpoints;

/// <summary>Chat post limits, under "Koseki:Chat".</summary>
public sealed class ChatOptions
{
    /// <summary>Shortest gap between two posts of one account.</summary>
    public double PostIntervalSeconds { get; set; } = 3;
    /// <summary>Posts one account may make within <see cref="WindowSeconds"/>.</summary>
    public int PostsPerWindow { get; set; } = 10;
    public double WindowSeconds { get; set; } = 60;

    /// <summary>
    /// Converts seconds to the milliseconds that NowMs also uses: 3 becomes 3000 and 60 becomes
    /// 60000. The casts cut off fractions, so an interval below 0.001 becomes 0.
    /// </summary>
    internal ChatPostLimit Limit => new((long)(PostIntervalSeconds * 1000), PostsPerWindow, (long)(WindowSeconds * 1000));
}

/// <summary>The chat room: list, post, delete own, report others'; the operator's report list and hide.</summary>
public static class ChatEndpoints
{
    public const int OperatorListMax = 200;

    public static void MapChat(this IEndpointRouteBuilder app)
    {
        // The prefix is empty, so the group adds only the session requirement and leaves the paths
        // unchanged.
        var g = app.MapGroup("").RequireSession(Http.GameSession);
        g.MapGet(Routes.ChatMessages, List);
        g.MapPost(Routes.ChatMessages, Post);
        g.MapDelete(Routes.ChatMessages + "/{id:long}", Delete);
        g.MapPost(Routes.ChatMessages + "/{id:long}/report", Report);

        var op = app.MapGroup(Routes.OperatorChat).RequireOperatorKey();
        op.MapGet("/reports", async (IChatStore chat) => TypedResults.Ok(await chat.GetReportedChatAsync(OperatorListMax)));
        op.MapPost("/messages/{id:long}/hide", async (long id, IChatStore chat, TimeProvider time, ILoggerFactory logs) =>
        {
            // The result is only logged: hiding a message that is already hidden gives the same
            // answer as the first time.
            var hidden = await chat.HideChatAsync(id, time.NowMs());
            logs.CreateLogger("Koseki.Chat").LogInformation("Chat message {Id} hidden by the operator (already hidden: {Already})", id, !hidden);
            return TypedResults.Ok(new ChatHideResponse(id, true));
        });
    }

    /// <summary>
    /// No "after" gives the latest page, 0 or more gives the changes from that point, and -1 is
    /// refused. An explicit 0 is therefore not the same as leaving it out.
    /// </summary>
    private static async Task<IResult> List(long? after, IChatStore chat) =>
        after is { } a
            ? a < 0 ? throw new BadInput("after must not be negative.") : TypedResults.Ok(await chat.GetChatChangesAsync(a, ChatRules.PageSize))
            : TypedResults.Ok(await chat.GetLatestChatAsync(ChatRules.PageSize));

    private static async Task<IResult> Post(ChatPostRequest? body, HttpContext http, IChatStore chat, TimeProvider time, IOptions<ChatOptions> o)
    {
        var text = Http.Body(body).Text;
        var refusal = ChatRules.Check(text);
        if (refusal != ChatRules.Refusal.None) throw new BadInput(ChatRules.Detail(refusal));
        var message = await chat.PostChatAsync(http.Session().AccountId, text, o.Value.Limit, time.NowMs());
        return TypedResults.Ok(new ChatPostResponse(message));
    }

    /// <summary>
    /// The account id goes along with the message id so that the store can tell whose message it
    /// is; the id is echoed once the call completes without throwing.
    /// </summary>
    private static async Task<IResult> Delete(long id, HttpContext http, IChatStore chat, TimeProvider time)
    {
        await chat.DeleteChatAsync(http.Session().AccountId, id, time.NowMs());
        return TypedResults.Ok(new ChatDeleteResponse(id));
    }

    /// <summary>
    /// A repeated report is a normal answer, with the store's "already" flag passed on to the
    /// client.
    /// </summary>
    private static async Task<IResult> Report(long id, HttpContext http, IChatStore chat, TimeProvider time)
    {
        var already = await chat.ReportChatAsync(http.Session().AccountId, id, time.NowMs());
        return TypedResults.Ok(new ChatReportResponse(id, already));
    }
}
