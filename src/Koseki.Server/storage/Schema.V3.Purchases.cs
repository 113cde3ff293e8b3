namespace Koseki.Server.Storage;

internal static partial class Schema
{
    // version 3: the shop's sales. One row per level sold; the key makes a level sell once.
    private static string[] V3 =>
    [
        """
        CREATE TABLE purchases (
          account_id TEXT NOT NULL,
          item TEXT NOT NULL,
          level BIGINT NOT NULL,
          request_id TEXT NOT NULL,
          price BIGINT NOT NULL,
          created_at BIGINT NOT NULL,
          PRIMARY KEY (account_id, item, level))
        """,
    ];
}
