using Koseki.Contracts;

namespace Koseki.Server.Storage;

/// <summary>How often one account may post: at most one post per interval and so many per window.</summary>
public sealed record ChatPostLimit(long MinIntervalMs, int MaxPerWindow, long WindowMs);

/// <summary>The chat room's storage. Every method is one transaction.</summary>
public interface IChatStore
{
    /// <summary>Stores a post under the account's display name; refuses (429) beyond <paramref name="limit"/>.</summary>
    Task<ChatMessage> PostChatAsync(string accountId, string text, ChatPostLimit limit, long now);
    /// <summary>The latest visible messages, oldest first.</summary>
    Task<ChatPage> GetLatestChatAsync(int count);
    /// <summary>Every change after <paramref name="afterSeq"/> in order, removed messages as tombstones.</summary>
    Task<ChatPage> GetChatChangesAsync(long afterSeq, int count);
    /// <summary>Deletes the account's own message: 404 when there is none to delete, 403 for another's.</summary>
    Task DeleteChatAsync(string accountId, long messageId, long now);
    /// <summary>Reports another's visible message once per account; false when it had been reported already.</summary>
    Task<bool> ReportChatAsync(string accountId, long messageId, long now);
    Task<List<ChatReportedMessage>> GetReportedChatAsync(int count);
    /// <summary>Hides a message for everyone; false when it was hidden already. 404 when it does not exist.</summary>
    Task<bool> HideChatAsync(long messageId, long now);
}
