/*
 * Stores platform users, phone verifications and an SMS outbox in SQL. Lookups go through Read,
 * which opens a connection for the call; changes go through Write and its grouped transaction, so
 * GetOrCreatePlatformUserAsync and SetPhoneAsync read back after Write has completed. Unique users
 * and phone numbers are left to the database's constraints, not checked beforehand.
 */
using Koseki.Contracts;

namespace Koseki.Server.Storage;

public abstract partial class SqlGameStore
{
    /// <summary>
    /// Reads by position, so the indexes must match the column order in UserColumns; the phone
    /// number is the one column read as nullable.
    /// </summary>
    private static PlatformUserRow MapUser(System.Data.Common.DbDataReader r) => new(S(r, 0), S(r, 1), NS(r, 2), L(r, 3));
    private const string UserColumns = "SELECT uid, account_id, phone_number, created_at FROM platform_users ";

    /// <summary>
    /// An account that already has a user keeps it, and newUid is then ignored.
    /// </summary>
    public async Task<PlatformUserRow> GetOrCreatePlatformUserAsync(string accountId, string newUid, long now)
    {
        var found = await Read(async c => (await Query(c, null, UserColumns + "WHERE account_id = @a", MapUser, ("a", accountId))).FirstOrDefault());
        if (found is not null) return found;
        // Another call may insert the same account after the read above; the conflict clause lets
        // that row stand.
        await Write((c, tx) => Exec(c, tx,
            "INSERT INTO platform_users (uid, account_id, phone_number, created_at) VALUES (@u, @a, NULL, @now) ON CONFLICT DO NOTHING",
            ("u", newUid), ("a", accountId), ("now", now)));
        // Looks up by account, not by newUid, so the loser of such a race gets the winner's row.
        return (await Read(async c => (await Query(c, null, UserColumns + "WHERE account_id = @a", MapUser, ("a", accountId))).First()));
    }

    public Task<PlatformUserRow?> GetPlatformUserAsync(string uid) =>
        Read(async c => (await Query(c, null, UserColumns + "WHERE uid = @u", MapUser, ("u", uid))).FirstOrDefault());

    public Task<PlatformUserRow?> FindPlatformUserByPhoneAsync(string phone) =>
        Read(async c => (await Query(c, null, UserColumns + "WHERE phone_number = @p", MapUser, ("p", phone))).FirstOrDefault());

    /// <summary>
    /// An unknown uid updates no row and raises no error; the read afterwards finds nothing and
    /// turns that into the 404.
    /// </summary>
    public async Task<PlatformUserRow> SetPhoneAsync(string uid, string phone)
    {
        try
        {
            await Write((c, tx) => Exec(c, tx, "UPDATE platform_users SET phone_number = @p WHERE uid = @u", ("p", phone), ("u", uid)));
        }
        catch (Exception e) when (IsUniqueViolation(e))
        {
            throw new StoreRefusal(409, ErrorCodes.CredentialInUse, "This phone number is already linked to another user.");
        }
        return await GetPlatformUserAsync(uid) ?? throw new StoreRefusal(404, ErrorCodes.NotFound, "No such user.");
    }

    /// <summary>
    /// Starts as 'sent' with no credential, so GetCredentialPhoneAsync can't match the row in this
    /// state.
    /// </summary>
    public Task InsertVerificationAsync(string id, string platformUid, string phone, string codeHash, long expiresAt, long now) =>
        Write((c, tx) => Exec(c, tx,
            "INSERT INTO phone_verifications (id, platform_uid, phone_number, code_hash, tries, state, credential_hash, credential_expires_at, expires_at, created_at) " +
            "VALUES (@id, @u, @p, @h, 0, 'sent', NULL, NULL, @e, @now)",
            ("id", id), ("u", platformUid), ("p", phone), ("h", codeHash), ("e", expiresAt), ("now", now)));

    /// <summary>
    /// A credential expiring exactly at now no longer counts; no match gives null.
    /// </summary>
    public Task<string?> GetCredentialPhoneAsync(string credentialHash, string platformUid, long now) => Read(async c =>
        await Scalar(c, null,
            "SELECT phone_number FROM phone_verifications WHERE credential_hash = @h AND platform_uid = @u AND state = 'verified' AND credential_expires_at > @now",
            ("h", credentialHash), ("u", platformUid), ("now", now)) as string);

    public Task AddOutboxAsync(string phone, string message, long expiresAt, long now) => Write(async (c, tx) =>
    {
        // The outbox stands in for a gateway: messages are dropped once their code has expired.
        await Exec(c, tx, "DELETE FROM sms_outbox WHERE expires_at < @now", ("now", now));
        await Exec(c, tx, "INSERT INTO sms_outbox (phone_number, message, expires_at, created_at) VALUES (@p, @m, @e, @now)",
            ("p", phone), ("m", message), ("e", expiresAt), ("now", now));
    });

    /// <summary>
    /// Uses &gt;= where the clean-up uses &lt;, so a message expiring exactly at now is still
    /// listed.
    /// </summary>
    public Task<List<OutboxRow>> GetOutboxAsync(long now) => Read(c =>
        Query(c, null, "SELECT id, phone_number, message, created_at FROM sms_outbox WHERE expires_at >= @now ORDER BY id",
            r => new OutboxRow(L(r, 0), S(r, 1), S(r, 2), L(r, 3)), ("now", now)));
}
