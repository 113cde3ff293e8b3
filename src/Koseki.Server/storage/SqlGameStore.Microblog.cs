/*
 * Stores the nonces, tokens, users, media and posts of the microblog peer in the game database. A
 * sign-in passes through three calls: CreateTokenAsync stores a request token,
 * ApproveRequestTokenAsync ties it to a user and a verifier, and ExchangeAsync replaces it with an
 * access token. Steps that may happen only once are decided by the number of rows a statement
 * changed, not by a read beforehand. Old nonces, request tokens and media are deleted by the
 * methods that add new ones.
 */
namespace Koseki.Server.Storage;

/// <summary>A token of the microblog peer: a request token during sign-in, then an access token.</summary>
public sealed record MicroblogToken(string TokenHash, string Secret, string Kind, string ConsumerKey, string? Callback,
    string? VerifierHash, long? UserId, long ExpiresAt);

/// <summary>
/// Describes a medium without its content, which GetMediaDataAsync loads separately.
/// </summary>
public sealed record MicroblogMedia(long Id, string TokenHash, string MediaType, long Size, long Width, long Height, long ExpiresAt);

/// <summary>
/// ScreenName comes from the users table at read time, and MediaIds keeps the order given when the
/// post was added.
/// </summary>
public sealed record MicroblogPost(long Id, long UserId, string ScreenName, string Text, IReadOnlyList<long> MediaIds, long CreatedAt);

/// <summary>What the microblog peer keeps. Token secrets are stored as they are: HMAC needs them.</summary>
public interface IMicroblogStore
{
    /// <summary>Records a nonce; false when it was seen already. Forgets nonces older than <paramref name="forgetBefore"/>.</summary>
    Task<bool> UseNonceAsync(string consumerKey, string nonce, long now, long forgetBefore);
    /// <summary>
    /// Also deletes request tokens that have expired.
    /// </summary>
    Task CreateTokenAsync(MicroblogToken token, long now);
    /// <summary>
    /// Null when the hash is unknown. An expired token is still returned, so the caller must
    /// compare ExpiresAt itself.
    /// </summary>
    Task<MicroblogToken?> GetTokenAsync(string tokenHash);
    /// <summary>Marks a live request token as approved by a user; false when it is unknown, expired or used.</summary>
    Task<bool> ApproveRequestTokenAsync(string tokenHash, string screenName, string verifierHash, long now);
    /// <summary>Swaps an approved request token for an access token in one step; false when it was used already.</summary>
    Task<bool> ExchangeAsync(string requestTokenHash, MicroblogToken access, long now);
    /// <summary>
    /// Ends the access tokens still live at now and returns how many there were.
    /// </summary>
    Task<int> ExpireAccessTokensAsync(long now);
    Task<long> AddMediaAsync(string tokenHash, string mediaType, long size, long width, long height, string data, long expiresAt, long now);
    /// <summary>
    /// Ids without a row are left out, so the result can be shorter than the request.
    /// </summary>
    Task<List<MicroblogMedia>> GetMediaAsync(IReadOnlyCollection<long> ids);
    /// <summary>
    /// Null when the id is unknown; the expiry time is not looked at.
    /// </summary>
    Task<(string MediaType, string Data)?> GetMediaDataAsync(long id);
    Task<long> AddPostAsync(long userId, string text, IReadOnlyList<long> mediaIds, long now);
    Task<List<MicroblogPost>> GetPostsAsync(int limit);
    Task<string?> GetScreenNameAsync(long userId);
}

public abstract partial class SqlGameStore : IMicroblogStore
{
    /// <summary>
    /// A forgotten nonce counts as new again, so forgetBefore must lie before the oldest request
    /// time the caller still accepts.
    /// </summary>
    public Task<bool> UseNonceAsync(string consumerKey, string nonce, long now, long forgetBefore) => Write(async (c, tx) =>
    {
        await Exec(c, tx, "DELETE FROM microblog_nonces WHERE seen_at < @t", ("t", forgetBefore));
        // A known nonce hits the conflict and inserts 0 rows, which gives false. Of two equal
        // nonces arriving at once, only one gets true.
        return await Exec(c, tx, "INSERT INTO microblog_nonces (consumer_key, nonce, seen_at) VALUES (@k, @n, @t) ON CONFLICT DO NOTHING",
            ("k", consumerKey), ("n", nonce), ("t", now)) == 1;
    });

    public Task CreateTokenAsync(MicroblogToken t, long now) => Write(async (c, tx) =>
    {
        // Limited to request tokens: access tokens past their time stay in the table.
        await Exec(c, tx, "DELETE FROM microblog_tokens WHERE expires_at < @t AND kind = 'request'", ("t", now));
        await InsertToken(c, tx, t, now);
    });

    /// <summary>
    /// Takes the caller's transaction, so that ExchangeAsync can pair the insert with its delete.
    /// </summary>
    private static Task<int> InsertToken(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, MicroblogToken t, long now) =>
        Exec(c, tx, """
            INSERT INTO microblog_tokens (token_hash, secret, kind, consumer_key, callback, verifier_hash, user_id, expires_at, created_at)
            VALUES (@h, @s, @k, @ck, @cb, @v, @u, @e, @now)
            """, ("h", t.TokenHash), ("s", t.Secret), ("k", t.Kind), ("ck", t.ConsumerKey), ("cb", t.Callback), ("v", t.VerifierHash),
            ("u", t.UserId), ("e", t.ExpiresAt), ("now", now));

    public Task<MicroblogToken?> GetTokenAsync(string tokenHash) => Read(async c =>
        (await Query(c, null, "SELECT token_hash, secret, kind, consumer_key, callback, verifier_hash, user_id, expires_at FROM microblog_tokens WHERE token_hash = @h",
            r => new MicroblogToken(S(r, 0), S(r, 1), S(r, 2), S(r, 3), NS(r, 4), NS(r, 5), r.IsDBNull(6) ? null : L(r, 6), L(r, 7)),
            ("h", tokenHash))).FirstOrDefault());

    public Task<bool> ApproveRequestTokenAsync(string tokenHash, string screenName, string verifierHash, long now) => Write(async (c, tx) =>
    {
        // The first approval under a screen name creates the user. DO NOTHING yields no id for an
        // existing name, hence the separate SELECT that serves both cases.
        await Exec(c, tx, "INSERT INTO microblog_users (screen_name, created_at) VALUES (@n, @t) ON CONFLICT DO NOTHING", ("n", screenName), ("t", now));
        var id = Convert.ToInt64(await Scalar(c, tx, "SELECT id FROM microblog_users WHERE screen_name = @n", ("n", screenName)));
        // The test for a null verifier_hash makes approval a single event: a second one changes no
        // row, returns false and cannot move the token to another user.
        return await Exec(c, tx, """
            UPDATE microblog_tokens SET user_id = @u, verifier_hash = @v
            WHERE token_hash = @h AND kind = 'request' AND verifier_hash IS NULL AND expires_at > @t
            """, ("u", id), ("v", verifierHash), ("h", tokenHash), ("t", now)) == 1;
    });

    /// <summary>
    /// Only the hash and the kind are tested here, so the caller must have checked the verifier and
    /// the expiry before.
    /// </summary>
    public Task<bool> ExchangeAsync(string requestTokenHash, MicroblogToken access, long now) => Write(async (c, tx) =>
    {
        // The delete doubles as the claim on the token: when two exchanges race, only one sees a
        // row count of 1.
        if (await Exec(c, tx, "DELETE FROM microblog_tokens WHERE token_hash = @h AND kind = 'request'", ("h", requestTokenHash)) != 1) return false;
        // Runs in the same transaction as the delete, so if this insert fails the request token is
        // not lost.
        await InsertToken(c, tx, access, now);
        return true;
    });

    /// <summary>
    /// The rows are kept with expires_at set to now, so GetTokenAsync still finds them and the
    /// caller sees an expired token rather than an unknown one.
    /// </summary>
    public Task<int> ExpireAccessTokensAsync(long now) => Write((c, tx) =>
        Exec(c, tx, "UPDATE microblog_tokens SET expires_at = @t WHERE kind = 'access' AND expires_at > @t", ("t", now)));

    public Task<long> AddMediaAsync(string tokenHash, string mediaType, long size, long width, long height, string data, long expiresAt, long now) =>
        Write(async (c, tx) =>
        {
            // Media stay for seven days (604,800,000 ms) after they expire and go when the next
            // upload arrives.
            await Exec(c, tx, "DELETE FROM microblog_media WHERE expires_at < @t", ("t", now - 7 * 86_400_000L));
            return Convert.ToInt64(await Scalar(c, tx, """
                INSERT INTO microblog_media (token_hash, media_type, size, width, height, data, expires_at, created_at)
                VALUES (@h, @m, @s, @w, @hh, @d, @e, @t) RETURNING id
                """, ("h", tokenHash), ("m", mediaType), ("s", size), ("w", width), ("hh", height), ("d", data), ("e", expiresAt), ("t", now)));
        });

    public Task<List<MicroblogMedia>> GetMediaAsync(IReadOnlyCollection<long> ids) => Read(async c =>
    {
        var list = new List<MicroblogMedia>();
        // Repeated ids are asked for once, with one query per id, so the list follows the order of
        // ids instead of table order.
        foreach (var id in ids.Distinct())
            list.AddRange(await Query(c, null, "SELECT id, token_hash, media_type, size, width, height, expires_at FROM microblog_media WHERE id = @i",
                r => new MicroblogMedia(L(r, 0), S(r, 1), S(r, 2), L(r, 3), L(r, 4), L(r, 5), L(r, 6)), ("i", id)));
        return list;
    });

    public Task<(string MediaType, string Data)?> GetMediaDataAsync(long id) => Read(async c =>
    {
        var rows = await Query(c, null, "SELECT media_type, data FROM microblog_media WHERE id = @i", r => (S(r, 0), S(r, 1)), ("i", id));
        // The cast makes an unknown id a real null instead of a tuple of two nulls.
        return rows.Count == 0 ? ((string, string)?)null : rows[0];
    });

    /// <summary>
    /// The ids are stored as text: 4 and 9 become "4,9", and a post without media stores an empty
    /// text. The ids are not looked up here.
    /// </summary>
    public Task<long> AddPostAsync(long userId, string text, IReadOnlyList<long> mediaIds, long now) => Write(async (c, tx) =>
        Convert.ToInt64(await Scalar(c, tx, "INSERT INTO microblog_posts (user_id, text, media_ids, created_at) VALUES (@u, @x, @m, @t) RETURNING id",
            ("u", userId), ("x", text), ("m", string.Join(",", mediaIds)), ("t", now))));

    /// <summary>
    /// Newest first. RemoveEmptyEntries turns the empty text of a post without media into an empty
    /// list; without it, long.Parse would throw on the empty piece.
    /// </summary>
    public Task<List<MicroblogPost>> GetPostsAsync(int limit) => Read(c => Query(c, null, """
        SELECT p.id, p.user_id, u.screen_name, p.text, p.media_ids, p.created_at
        FROM microblog_posts p JOIN microblog_users u ON u.id = p.user_id
        ORDER BY p.id DESC LIMIT @n
        """, r => new MicroblogPost(L(r, 0), L(r, 1), S(r, 2), S(r, 3),
            S(r, 4).Split(',', StringSplitOptions.RemoveEmptyEntries).Select(long.Parse).ToList(), L(r, 5)), ("n", (long)limit)));

    /// <summary>
    /// The as-cast maps both a missing row and a database NULL to null.
    /// </summary>
    public Task<string?> GetScreenNameAsync(long userId) => Read(async c =>
        await Scalar(c, null, "SELECT screen_name FROM microblog_users WHERE id = @u", ("u", userId)) as string);
}
