/*
 * Maps the chat room's HTTP routes onto IChatStore and holds no chat state itself. Player routes
 * run behind a game session, and those that write pass that session's account id to the store;
 * operator routes sit behind the operator key instead. A post is checked against ChatRules first,
 * then goes to the store with the configured limit and the request time, so the store applies the
 * pacing.
 */
using Koseki.Contracts;
using Koseki.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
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
    /// Converts seconds to whole milliseconds and drops any smaller fraction: the defaults 3, 10
    /// and 60 give 3000, 10 and 60000.
    /// </summary>
    internal ChatPostLimit Limit => new((long)(PostIntervalSeconds * 1000), PostsPerWindow, (long)(WindowSeconds * 1000));
}

/// <summary>The chat room: list, post, delete own, report others'; the operator's report list and hide.</summary>
public static class ChatEndpoints
{
    public const int OperatorListMax = 200;

    public static void MapChat(this IEndpointRouteBuilder app)
    {
        // The empty prefix leaves the paths unchanged; the group exists so that one session rule
        // covers every route mapped on it.
        var g = app.MapGroup("").RequireSession(Http.GameSession);
        g.MapGet(Routes.ChatMessages, List);
        g.MapPost(Routes.ChatMessages, Post);
        g.MapDelete(Routes.ChatMessages + "/{id:long}", Delete);
        g.MapPost(Routes.ChatMessages + "/{id:long}/report", Report);

        var op = app.MapGroup(Routes.OperatorChat).RequireOperatorKey();
        op.MapGet("/reports", Reports);
        op.MapPost("/messages/{id:long}/hide", Hide);
    }

    // Refusals are thrown (BadInput, StoreRefusal) and become the one problem+json shape in the pipeline.
    private static async Task<Ok<ChatPage>> List(long? after, IChatStore chat)
    {
        if (after is < 0) throw new BadInput("after must not be negative.");
        // Zero counts as a cursor, so after=0 asks for changes since 0; only a missing value gives
        // the latest page.
        return TypedResults.Ok(after is { } a ? await chat.GetChatChangesAsync(a, ChatRules.PageSize) : await chat.GetLatestChatAsync(ChatRules.PageSize));
    }

    private static async Task<Ok<ChatPostResponse>> Post(ChatPostRequest? body, IChatStore chat, IOptions<ChatOptions> o, [AsParameters] RequestContext r)
    {
        var text = Http.Body(body).Text;
        var refusal = ChatRules.Check(text);
        if (refusal != ChatRules.Refusal.None) throw new BadInput(ChatRules.Detail(refusal));
        return TypedResults.Ok(new ChatPostResponse(await chat.PostChatAsync(r.Session.AccountId, text, o.Value.Limit, r.Now)));
    }

    private static async Task<Ok<ChatDeleteResponse>> Delete(long id, IChatStore chat, [AsParameters] RequestContext r)
    {
        // The account id goes along so that the store can tell whose message it is; a refusal has
        // to arrive as an exception, because no result is checked here.
        await chat.DeleteChatAsync(r.Session.AccountId, id, r.Now);
        return TypedResults.Ok(new ChatDeleteResponse(id));
    }

    private static async Task<Ok<ChatReportResponse>> Report(long id, IChatStore chat, [AsParameters] RequestContext r) =>
        TypedResults.Ok(new ChatReportResponse(id, await chat.ReportChatAsync(r.Session.AccountId, id, r.Now)));

    private static async Task<Ok<List<ChatReportedMessage>>> Reports(IChatStore chat) =>
        TypedResults.Ok(await chat.GetReportedChatAsync(OperatorListMax));

    private static async Task<Ok<ChatHideResponse>> Hide(long id, IChatStore chat, [AsParameters] RequestContext r)
    {
        var hidden = await chat.HideChatAsync(id, r.Now);
        // False from the store means the message was hidden before, hence the negation; the answer
        // is the same either way, so hiding can be repeated.
        r.Log("Koseki.Chat").LogInformation("Chat message {Id} hidden by the operator (already hidden: {Already})", id, !hidden);
        return TypedResults.Ok(new ChatHideResponse(id, true));
    }
}
