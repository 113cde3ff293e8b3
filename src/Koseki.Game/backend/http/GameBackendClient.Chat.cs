/*
 * Sends chat requests through Session, which posts the outcome to the main thread and, after a
 * 401, renews the login and resends once. In GetChat only null omits the cursor; 0 still sends
 * "?after=0".
 */
using Koseki.Contracts;

namespace Koseki.Game.Backend.Http;

// The chat room, under the login's session.
public sealed partial class GameBackendClient
{
    /// <summary>The latest messages when <paramref name="afterSeq"/> is null, else every change after it.</summary>
    public void GetChat(long? afterSeq, Action<ChatPage>? onSuccess, Action<ServiceError>? onError) =>
        Session(HttpMethod.Get, afterSeq is { } a ? $"{Routes.ChatMessages}?after={a}" : Routes.ChatMessages, null, onSuccess, onError);

    public void PostChat(string text, Action<ChatPostResponse>? onSuccess, Action<ServiceError>? onError) =>
        Session(HttpMethod.Post, Routes.ChatMessages, new ChatPostRequest(text), onSuccess, onError);

    public void DeleteChat(long id, Action<ChatDeleteResponse>? onSuccess, Action<ServiceError>? onError) =>
        Session(HttpMethod.Delete, Routes.ChatMessage(id), null, onSuccess, onError);

    /// <summary>
    /// The empty object makes the POST carry a JSON body of {}; a null body would send no content.
    /// </summary>
    public void ReportChat(long id, Action<ChatReportResponse>? onSuccess, Action<ServiceError>? onError) =>
        Session(HttpMethod.Post, Routes.ChatReport(id), new { }, onSuccess, onError);
}
