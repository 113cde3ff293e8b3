namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 6: the microblog peer (tokens, nonces seen, uploaded media, posts)
    private static string[] V6 =>
    [
        """
        CREATE TABLE microblog_users (
          id {ID},
          screen_name TEXT NOT NULL UNIQUE,
          created_at BIGINT NOT NULL)
        """,
        """
        CREATE TABLE microblog_tokens (
          token_hash TEXT PRIMARY KEY,
          secret TEXT NOT NULL,
          kind TEXT NOT NULL,
          consumer_key TEXT NOT NULL,
          callback TEXT NULL,
          verifier_hash TEXT NULL,
          user_id BIGINT NULL,
          expires_at BIGINT NOT NULL,
          created_at BIGINT NOT NULL)
        """,
        "CREATE INDEX microblog_tokens_expiry ON microblog_tokens (expires_at)",
        """
        CREATE TABLE microblog_nonces (
          consumer_key TEXT NOT NULL,
          nonce TEXT NOT NULL,
          seen_at BIGINT NOT NULL,
          PRIMARY KEY (consumer_key, nonce))
        """,
        "CREATE INDEX microblog_nonces_seen ON microblog_nonces (seen_at)",
        """
        CREATE TABLE microblog_media (
          id {ID},
          token_hash TEXT NOT NULL,
          media_type TEXT NOT NULL,
          size BIGINT NOT NULL,
          width BIGINT NOT NULL,
          height BIGINT NOT NULL,
          data TEXT NOT NULL,
          expires_at BIGINT NOT NULL,
          created_at BIGINT NOT NULL)
        """,
        """
        CREATE TABLE microblog_posts (
          id {ID},
          user_id BIGINT NOT NULL,
          text TEXT NOT NULL,
          media_ids TEXT NOT NULL,
          created_at BIGINT NOT NULL)
        """,
    ];
}
