/*
 * Checks phone verification codes, counts hits per time window, unlinks phone numbers and removes
 * old rows in batches. CheckCodeAsync compares the hashes in C# but leaves the decision to a
 * conditional UPDATE; when that changes no row, Settled reads the row again to name the cause.
 * SweepAsync turns a kind into one DELETE, except for the ledger, which goes to FoldLedger because
 * its sums must survive. The state lives in the database, and each method that changes it runs its
 * statements inside one Write callback.
 */
using Koseki.Contracts;

namespace Koseki.Server.Storage;

public abstract partial class SqlGameStore
{
    /// <summary>The reason of the ledger row that stands for swept rows.</summary>
    public const string CarriedReason = "carried";

    /// <summary>
    /// The phone number comes back only together with Ok; the other results carry null.
    /// </summary>
    public Task<(CodeCheck Result, string? Phone)> CheckCodeAsync(string id, string platformUid, string codeHash,
        string credentialHash, long credentialExpiresAt, int maxTries, long now) =>
        Write(async (c, tx) =>
        {
            // Both the id and the platform user must match, so a verification begun by another
            // user gives Unknown, just as a missing one does.
            var rows = await Query(c, tx,
                "SELECT phone_number, code_hash FROM phone_verifications WHERE id = @id AND platform_uid = @u",
                r => (Phone: S(r, 0), Hash: S(r, 1)), ("id", id), ("u", platformUid));
            if (rows.Count == 0) return (CodeCheck.Unknown, (string?)null);
            // Each step is one conditional update, so wrong codes sent at once on many connections
            // are counted one by one and the attempt locks after exactly maxTries of them.
            if (Security.Secrets.FixedTimeEquals(rows[0].Hash, codeHash))
            {
                // The WHERE tests state, tries and expiry at the moment of the change, so a right
                // code succeeds once: afterwards the state is 'verified' and a repeat changes no
                // row.
                var verified = await Exec(c, tx,
                    "UPDATE phone_verifications SET state = 'verified', credential_hash = @ch, credential_expires_at = @ce " +
                    "WHERE id = @id AND state = 'sent' AND tries < @max AND expires_at > @now",
                    ("ch", credentialHash), ("ce", credentialExpiresAt), ("id", id), ("max", (long)maxTries), ("now", now));
                return verified == 1 ? (CodeCheck.Ok, rows[0].Phone) : (await Settled(c, tx, id, maxTries), null);
            }
            // Both tries + 1 terms read the old value. With maxTries 5, a row at 4 becomes 5 and
            // 'locked' and gives Locked, while a row at 3 becomes 4 and gives Wrong.
            var tries = await Scalar(c, tx,
                "UPDATE phone_verifications SET tries = tries + 1, state = CASE WHEN tries + 1 >= @max THEN 'locked' ELSE state END " +
                "WHERE id = @id AND state = 'sent' AND tries < @max AND expires_at > @now RETURNING tries",
                ("id", id), ("max", (long)maxTries), ("now", now));
            // No returned row means the attempt was already closed or out of time, so this try is
            // not counted.
            if (tries is null or DBNull) return (await Settled(c, tx, id, maxTries), null);
            return (Convert.ToInt64(tries) >= maxTries ? CodeCheck.Locked : CodeCheck.Wrong, null);
        });

    /// <summary>Why an attempt no longer takes codes.</summary>
    private static async Task<CodeCheck> Settled(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, string id, int maxTries)
    {
        var rows = await Query(c, tx, "SELECT tries, state FROM phone_verifications WHERE id = @id", r => (Tries: L(r, 0), State: S(r, 1)), ("id", id));
        // Expired is also the answer for an attempt that was already verified with tries to spare,
        // and for a row that is gone.
        return rows.Count > 0 && (rows[0].State == "locked" || rows[0].Tries >= maxTries) ? CodeCheck.Locked : CodeCheck.Expired;
    }

    /// <summary>
    /// Insert and increment are one statement, so parallel hits each get their own number, starting
    /// at 1. Callers must pass the same windowStart throughout a window, since it is part of the
    /// conflict key.
    /// </summary>
    public Task<long> HitAsync(string key, long windowStart) => Write(async (c, tx) => Convert.ToInt64(await Scalar(c, tx,
        "INSERT INTO limit_counters (key, window_start, hits) VALUES (@k, @w, 1) " +
        "ON CONFLICT (key, window_start) DO UPDATE SET hits = limit_counters.hits + 1 RETURNING hits",
        ("k", key), ("w", windowStart))));

    /// <summary>
    /// MAX over no rows still yields one row holding NULL, which COALESCE turns into 0 for a window
    /// without hits.
    /// </summary>
    public Task<long> GetHitsAsync(string key, long windowStart) => Read(async c => Convert.ToInt64(await Scalar(c, null,
        "SELECT COALESCE(MAX(hits), 0) FROM limit_counters WHERE key = @k AND window_start = @w", ("k", key), ("w", windowStart))));

    /// <summary>
    /// Returns the row as read before the change, old number included, or null when the account had
    /// no number linked.
    /// </summary>
    public Task<PlatformUserRow?> UnlinkPhoneAsync(string accountId) => Write(async (c, tx) =>
    {
        var holder = (await Query(c, tx, UserColumns + "WHERE account_id = @a AND phone_number IS NOT NULL", MapUser, ("a", accountId))).FirstOrDefault();
        if (holder is not null)
            await Exec(c, tx, "UPDATE platform_users SET phone_number = NULL WHERE uid = @u", ("u", holder.Uid));
        return holder;
    });

    /// <summary>
    /// Returns how many rows were removed, at most batch, so a full batch tells the caller that
    /// more may be waiting. Depending on the kind, cutoff is compared with expires_at, created_at
    /// or window_start, and a row exactly at the cutoff stays.
    /// </summary>
    public Task<int> SweepAsync(SweepKind kind, long cutoff, int batch) => kind switch
    {
        SweepKind.Ledger => FoldLedger(cutoff, batch),
        _ => Write((c, tx) => Exec(c, tx, kind switch
        {
            // Fixed statements, chosen by the enum; only the cutoff and the batch size are parameters.
            SweepKind.Sessions => "DELETE FROM sessions WHERE token_hash IN (SELECT token_hash FROM sessions WHERE expires_at < @cut LIMIT @n)",
            SweepKind.ChangeRequests => "DELETE FROM change_requests WHERE (account_id, request_id) IN " +
                                        "(SELECT account_id, request_id FROM change_requests WHERE created_at < @cut LIMIT @n)",
            SweepKind.Analytics => "DELETE FROM analytics_events WHERE id IN (SELECT id FROM analytics_events WHERE created_at < @cut ORDER BY id LIMIT @n)",
            SweepKind.Verifications => "DELETE FROM phone_verifications WHERE id IN (SELECT id FROM phone_verifications WHERE expires_at < @cut LIMIT @n)",
            SweepKind.SmsOutbox => "DELETE FROM sms_outbox WHERE id IN (SELECT id FROM sms_outbox WHERE expires_at < @cut ORDER BY id LIMIT @n)",
            SweepKind.LimitCounters => "DELETE FROM limit_counters WHERE (key, window_start) IN " +
                                       "(SELECT key, window_start FROM limit_counters WHERE window_start < @cut LIMIT @n)",
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        }, ("cut", cutoff), ("n", (long)batch))),
    };

    // Old rows leave the ledger, their sum stays in one carried row per account and currency.
    private Task<int> FoldLedger(long cutoff, int batch) => Write(async (c, tx) =>
    {
        // RETURNING makes the sums come from exactly the rows deleted. Carried rows have
        // created_at 0, so without the reason test later sweeps would pick them up again.
        var gone = await Query(c, tx,
            "DELETE FROM ledger WHERE id IN (SELECT id FROM ledger WHERE created_at < @cut AND reason <> @carried ORDER BY id LIMIT @n) " +
            "RETURNING account_id, currency, delta",
            r => (Account: S(r, 0), Currency: S(r, 1), Delta: L(r, 2)), ("cut", cutoff), ("carried", CarriedReason), ("n", (long)batch));
        foreach (var g in gone.GroupBy(x => (x.Account, x.Currency)))
        {
            var sum = g.Sum(x => x.Delta);
            // Deltas of +10 and -3 change the carried row by 7. Zero updated rows means the
            // account has no carried row in this currency yet, and the insert below creates it.
            var updated = await Exec(c, tx,
                "UPDATE ledger SET delta = delta + @d WHERE account_id = @a AND currency = @c AND reason = @carried",
                ("d", sum), ("a", g.Key.Account), ("c", g.Key.Currency), ("carried", CarriedReason));
            if (updated == 0)
                await Exec(c, tx,
                    "INSERT INTO ledger (account_id, request_id, currency, delta, balance_after, reason, created_at) VALUES (@a, @carried, @c, @d, 0, @carried, 0)",
                    ("a", g.Key.Account), ("c", g.Key.Currency), ("d", sum), ("carried", CarriedReason));
        }
        return gone.Count;
    });
}
