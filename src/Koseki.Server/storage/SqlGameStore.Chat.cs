/*
 * Runs a chat room that clients follow by polling with a sequence number. A single counter row
 * supplies the numbers: posting, deleting and hiding each take the next one and stamp it on the
 * message, so a changed message turns up again for clients that had already read it. Deleting and
 * hiding only set a time on the row, and ReadMessage blanks such messages for players. Reports are
 * kept apart and take no number, because they change nothing that players see.
 */
using System.Data.Common;
using Koseki.Contracts;

namespace Koseki.Server.Storage;

// The chat room.
public abstract partial class SqlGameStore : IChatStore
{
    /// <summary>
    /// ReadMessage reads these by position, so order and ordinals must change together. Queries
    /// using them must alias the table as m.
    /// </summary>
    private const string MessageColumns = "m.id, m.seq, m.account_id, m.name, m.text, m.created_at, m.deleted_at, m.hidden_at";

    public Task<ChatMessage> PostChatAsync(string accountId, string text, ChatPostLimit limit, long now) => Write(async (c, tx) =>
    {
        // Taken before the rate check on purpose: the update holds the counter row until commit,
        // so posts pass one at a time and two at once cannot both slip under the limit. A refusal
        // rolls the number back.
        var seq = await NextChatSeq(c, tx);
        var recent = await Query(c, tx,
            "SELECT created_at FROM chat_messages WHERE account_id = @a AND created_at > @since ORDER BY created_at DESC",
            r => L(r, 0), ("a", accountId), ("since", now - limit.WindowMs));
        // Rows come newest first, so recent[0] is the last post. With a maximum of 5 and an
        // interval of 1000 ms, a sixth post in the window is refused, and so is one 400 ms after
        // the last.
        if (recent.Count >= limit.MaxPerWindow || (recent.Count > 0 && now - recent[0] < limit.MinIntervalMs))
            throw new StoreRefusal(429, ErrorCodes.RateLimited, "Too many chat posts; wait a moment.");
        // The name is copied into the message, so a later rename leaves old messages unchanged.
        var name = await Scalar(c, tx, "SELECT display_name FROM accounts WHERE id = @a", ("a", accountId)) as string;
        if (string.IsNullOrWhiteSpace(name)) name = ChatRules.NoName;
        var id = Convert.ToInt64(await Scalar(c, tx,
            "INSERT INTO chat_messages (seq, account_id, name, text, created_at) VALUES (@seq, @a, @n, @t, @now) RETURNING id",
            ("seq", seq), ("a", accountId), ("n", name), ("t", text), ("now", now)));
        return new ChatMessage(id, seq, accountId, name, text, now, false);
    });

    public Task<ChatPage> GetLatestChatAsync(int count) => Read(async c =>
    {
        // The counter first: whatever the message query adds beyond it comes again with the next poll.
        var seq = await ChatSeq(c);
        var rows = await Query(c, null,
            $"SELECT {MessageColumns} FROM chat_messages m WHERE m.deleted_at IS NULL AND m.hidden_at IS NULL ORDER BY m.id DESC LIMIT @n",
            ReadMessage, ("n", (long)count));
        // The query takes the newest messages, then this puts them in reading order, oldest first.
        rows.Reverse();
        return new ChatPage(rows, seq);
    });

    /// <summary>
    /// Removed messages are included here, blanked, so that clients learn to drop them.
    /// </summary>
    public Task<ChatPage> GetChatChangesAsync(long afterSeq, int count) => Read(async c =>
    {
        var seq = await ChatSeq(c);
        var rows = await Query(c, null,
            $"SELECT {MessageColumns} FROM chat_messages m WHERE m.seq > @after ORDER BY m.seq LIMIT @n",
            ReadMessage, ("after", afterSeq), ("n", (long)count));
        // A full page stops at its last change; the rest follows with the next ask.
        var upTo = rows.Count == count ? rows[^1].Seq : Math.Max(seq, rows.Count > 0 ? rows[^1].Seq : afterSeq);
        // After 10 with count 2, rows 11 and 12 return 12 even if the counter stands at 20. A
        // short page returns the counter, or its last row if a change was committed between the
        // two reads. The outer Max keeps a client's position from moving back.
        return new ChatPage(rows, Math.Max(upTo, afterSeq));
    });

    public Task DeleteChatAsync(string accountId, long messageId, long now) => Write(async (c, tx) =>
    {
        var row = await FindChat(c, tx, messageId);
        // Removed covers hidden messages too, so an author cannot delete what has already been
        // hidden.
        if (row is null || row.Value.Removed) throw new StoreRefusal(404, ErrorCodes.NotFound, "No such message.");
        if (row.Value.AccountId != accountId) throw new StoreRefusal(403, ErrorCodes.Forbidden, "Only its author can delete a message.");
        var seq = await NextChatSeq(c, tx);
        // The new number lifts the message past every position handed out so far, so the next poll
        // delivers its removal. The text stays in the row.
        await Exec(c, tx, "UPDATE chat_messages SET deleted_at = @now, seq = @seq WHERE id = @id", ("now", now), ("seq", seq), ("id", messageId));
    });

    public Task<bool> ReportChatAsync(string accountId, long messageId, long now) => Write(async (c, tx) =>
    {
        var row = await FindChat(c, tx, messageId);
        if (row is null || row.Value.Removed) throw new StoreRefusal(404, ErrorCodes.NotFound, "No such message.");
        if (row.Value.AccountId == accountId) throw new StoreRefusal(400, ErrorCodes.BadRequest, "A player cannot report their own message.");
        var added = await Exec(c, tx,
            "INSERT INTO chat_reports (message_id, account_id, created_at) VALUES (@m, @a, @now) ON CONFLICT (message_id, account_id) DO NOTHING",
            ("m", messageId), ("a", accountId), ("now", now));
        // True means this player had reported the message before; the repeat adds no row and does
        // not raise the count.
        return added == 0;
    });

    /// <summary>
    /// Lists messages still visible first, then those already hidden or deleted, each group by
    /// latest report. Unlike ReadMessage it returns the full text and author even of removed
    /// messages.
    /// </summary>
    public Task<List<ChatReportedMessage>> GetReportedChatAsync(int count) => Read(c => Query(c, null,
        """
        SELECT m.id, m.account_id, m.name, m.text, m.created_at, r.n, r.last, m.hidden_at, m.deleted_at
        FROM chat_messages m
        JOIN (SELECT message_id, COUNT(*) AS n, MAX(created_at) AS last FROM chat_reports GROUP BY message_id) r ON r.message_id = m.id
        ORDER BY (CASE WHEN m.hidden_at IS NULL AND m.deleted_at IS NULL THEN 0 ELSE 1 END), r.last DESC
        LIMIT @n
        """,
        r => new ChatReportedMessage(L(r, 0), S(r, 1), S(r, 2), S(r, 3), L(r, 4), (int)L(r, 5), L(r, 6), !r.IsDBNull(7), !r.IsDBNull(8)),
        ("n", (long)count)));

    public Task<bool> HideChatAsync(long messageId, long now) => Write(async (c, tx) =>
    {
        var row = await FindChat(c, tx, messageId);
        if (row is null) throw new StoreRefusal(404, ErrorCodes.NotFound, "No such message.");
        // Hiding again takes no new number, so clients are not sent the same removal twice. A
        // message its author deleted can still be hidden.
        if (row.Value.Hidden) return false;
        var seq = await NextChatSeq(c, tx);
        await Exec(c, tx, "UPDATE chat_messages SET hidden_at = @now, seq = @seq WHERE id = @id", ("now", now), ("seq", seq), ("id", messageId));
        return true;
    });

    /// <summary>
    /// The row stays locked until commit, so numbers become visible in rising order and a poller
    /// cannot pass one that is still uncommitted.
    /// </summary>
    private static async Task<long> NextChatSeq(DbConnection c, DbTransaction tx) =>
        Convert.ToInt64(await Scalar(c, tx, "UPDATE chat_counter SET seq = seq + 1 WHERE id = 1 RETURNING seq"));

    private static async Task<long> ChatSeq(DbConnection c) =>
        Convert.ToInt64(await Scalar(c, null, "SELECT seq FROM chat_counter WHERE id = 1"));

    private async Task<(string AccountId, bool Removed, bool Hidden)?> FindChat(DbConnection c, DbTransaction tx, long id)
    {
        // Removed is true for a deleted or hidden message, Hidden only for a hidden one.
        var rows = await Query(c, tx, $"SELECT account_id, deleted_at, hidden_at FROM chat_messages WHERE id = @id{ForUpdate}",
            r => (S(r, 0), !r.IsDBNull(1) || !r.IsDBNull(2), !r.IsDBNull(2)), ("id", id));
        return rows.Count == 0 ? null : rows[0];
    }

    private static ChatMessage ReadMessage(DbDataReader r)
    {
        // Columns 6 and 7 are deleted_at and hidden_at; either one blanks the message, while its
        // sequence number and creation time remain.
        var removed = !r.IsDBNull(6) || !r.IsDBNull(7);
        // A removed message keeps only its id: its words and author stay on the server for the operator.
        return removed
            ? new ChatMessage(L(r, 0), L(r, 1), "", "", "", L(r, 5), true)
            : new ChatMessage(L(r, 0), L(r, 1), S(r, 2), S(r, 3), S(r, 4), L(r, 5), false);
    }
}
