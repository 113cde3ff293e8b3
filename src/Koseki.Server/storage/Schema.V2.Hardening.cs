namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 2: counters for the limits that must hold across nodes, and the indexes the retention sweep reads by age
    private static string[] V2 =>
    [
        """
        CREATE TABLE limit_counters (
          key TEXT NOT NULL,
          window_start BIGINT NOT NULL,
          hits BIGINT NOT NULL,
          PRIMARY KEY (key, window_start))
        """,
        "CREATE INDEX limit_counters_age ON limit_counters (window_start)",
        "CREATE INDEX change_requests_age ON change_requests (created_at)",
        "CREATE INDEX ledger_age ON ledger (created_at)",
        "CREATE INDEX analytics_age ON analytics_events (created_at)",
        "CREATE INDEX phone_verifications_expiry ON phone_verifications (expires_at)",
    ];
}
