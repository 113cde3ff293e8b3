namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 4: the chat room. Every change (post, delete, hide) takes the next number of
    // chat_counter under its row lock, so changes commit in number order and a client that asks
    // for "after n" never skips one.
    private static string[] V4 =>
    [
        "CREATE TABLE chat_counter (id BIGINT PRIMARY KEY, seq BIGINT NOT NULL)",
        "INSERT INTO chat_counter (id, seq) VALUES (1, 0)",
        """
        CREATE TABLE chat_messages (
          id {ID},
          seq BIGINT NOT NULL,
          account_id TEXT NOT NULL,
          name TEXT NOT NULL,
          text TEXT NOT NULL,
          created_at BIGINT NOT NULL,
          deleted_at BIGINT NULL,
          hidden_at BIGINT NULL)
        """,
        "CREATE UNIQUE INDEX chat_messages_seq ON chat_messages (seq)",
        "CREATE INDEX chat_messages_account ON chat_messages (account_id, created_at)",
        """
        CREATE TABLE chat_reports (
          message_id BIGINT NOT NULL,
          account_id TEXT NOT NULL,
          created_at BIGINT NOT NULL,
          PRIMARY KEY (message_id, account_id))
        """,
    ];
}
