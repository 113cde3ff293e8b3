/*
 * Decides whether a signed request may proceed, and hands its parsed parts to the endpoint. Verify
 * reads the body first because the form pairs are part of the signed text, then checks the header,
 * consumer, clock and token before computing the signature. It returns either an error to send as
 * it is or a Signed value, never both. The body stream is consumed on the way, so endpoints take
 * their fields from Signed.Param.
 */
using System.Globalization;
using System.Text;
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Koseki.Server.Microblog;

// Checking a signed request: header, consumer, timestamp, token, signature, then the nonce.
public static partial class MicroblogPeer
{
    /// <summary>
    /// Token is null only when Verify was called without a token kind.
    /// </summary>
    internal sealed record Signed(string ConsumerKey, Dictionary<string, string> OAuth, List<KeyValuePair<string, string>> Form,
        MicroblogToken? Token)
    {
        /// <summary>
        /// The last of several equal names wins. With no match LastOrDefault yields a pair whose
        /// Key is null, which the pattern turns into null.
        /// </summary>
        public string? Param(string name) => Form.LastOrDefault(p => p.Key == name) is { Key: not null } p ? p.Value : null;
    }

    /// <param name="tokenKind">The kind of token the request must carry, or null for none (the request-token step).</param>
    private static async Task<(IResult? Error, Signed? Ok)> Verify(HttpContext http, IMicroblogStore store, TimeProvider time,
        MicroblogOptions o, string? tokenKind)
    {
        var (bodyError, body) = await ReadBody(http, o);
        if (bodyError is not null) return (bodyError, null);
        var header = OAuth1.ParseAuthorizationHeader(http.Request.Headers.Authorization.ToString());
        if (header is null) return (MicroblogErrors.BadAuthenticationData(), null);
        var oauth = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in header)
        {
            // A repeated header parameter is refused, so there is no question which value counts.
            if (!oauth.TryAdd(k, v)) return (MicroblogErrors.BadAuthenticationData(), null);
        }
        // Missing and empty parameters look alike through Get, so the optional oauth_version needs
        // ContainsKey to tell them apart.
        string Get(string k) => oauth.TryGetValue(k, out var v) ? v : "";
        if (Get("oauth_consumer_key").Length == 0 || Get("oauth_signature").Length == 0 || Get("oauth_nonce").Length == 0
            || Get("oauth_signature_method") != OAuth1.SignatureMethod
            || (oauth.ContainsKey("oauth_version") && Get("oauth_version") != OAuth1.Version))
            return (MicroblogErrors.BadAuthenticationData(), null);

        if (string.IsNullOrEmpty(o.ConsumerKey) || string.IsNullOrEmpty(o.ConsumerSecret)
            || !Secrets.FixedTimeEquals(Get("oauth_consumer_key"), o.ConsumerKey))
            return (MicroblogErrors.CouldNotAuthenticate(), null);

        var nowMs = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Digits only, in seconds: with a skew of 300, a clock 300 seconds off passes and 301 is
        // refused.
        if (!long.TryParse(Get("oauth_timestamp"), NumberStyles.None, CultureInfo.InvariantCulture, out var ts)
            || Math.Abs(nowMs / 1000 - ts) > o.TimestampSkewSeconds)
            return (MicroblogErrors.Timestamp(), null);

        MicroblogToken? token = null;
        if (tokenKind is not null)
        {
            var given = Get("oauth_token");
            // The store is keyed by the token's hash, so the given token is hashed before the
            // lookup.
            token = given.Length == 0 ? null : await store.GetTokenAsync(Secrets.Hash(given));
            if (token is null || token.Kind != tokenKind || token.ExpiresAt <= nowMs || token.ConsumerKey != o.ConsumerKey)
                return (MicroblogErrors.InvalidToken(), null);
        }

        // The signature covers the URL, so scheme, host and path here must equal those the client
        // signed.
        var uri = new Uri($"{http.Request.Scheme}://{http.Request.Host}{http.Request.PathBase}{http.Request.Path}{http.Request.QueryString}");
        var all = OAuth1.ParseForm(http.Request.QueryString.Value?.TrimStart('?') ?? "").Concat(body).Concat(header);
        var expected = OAuth1.Sign(OAuth1.BaseString(http.Request.Method, uri, all), o.ConsumerSecret, token?.Secret);
        if (!OAuth1.SameSignature(expected, Get("oauth_signature"))) return (MicroblogErrors.CouldNotAuthenticate(), null);

        // Only a correctly signed request spends its nonce, so a forger cannot burn someone's nonces.
        var window = o.TimestampSkewSeconds * 2 * 1000L;
        // A timestamp 300 seconds ahead stays acceptable for 600 seconds, so the cutoff for
        // remembered nonces lies twice the skew back.
        if (!await store.UseNonceAsync(o.ConsumerKey, Get("oauth_nonce"), nowMs, nowMs - window))
            return (MicroblogErrors.CouldNotAuthenticate(), null);
        return (null, new Signed(o.ConsumerKey, oauth, body, token));
    }

    /// <summary>The form body's pairs (none for another content type), refusing a body over the upload limit.</summary>
    private static async Task<(IResult? Error, List<KeyValuePair<string, string>> Pairs)> ReadBody(HttpContext http, MicroblogOptions o)
    {
        // Base64 grows data by a third, and 64 KiB is left for other fields: 5,242,880 bytes give
        // 6,990,506 + 65,536 = 7,056,042. The cast keeps the multiplication out of 32 bits.
        var limit = (long)o.MaxMediaBytes * 4 / 3 + 64 * 1024;
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } f) f.MaxRequestBodySize = limit;
        // A request without a declared length compares false here and is counted in the read loop
        // instead.
        if (http.Request.ContentLength > limit) return (TooLarge(o), []);
        if (!(http.Request.ContentType ?? "").StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return (null, []);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        try
        {
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > limit) return (TooLarge(o), []);
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == 413)
        {
            return (TooLarge(o), []);
        }
        // GetBuffer returns the whole backing array, which can be longer than the data, so the
        // length is passed along.
        return (null, OAuth1.ParseForm(Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length)));
    }

    /// <summary>
    /// The message quotes the decoded image limit, not the larger limit on the encoded body.
    /// </summary>
    private static IResult TooLarge(MicroblogOptions o) =>
        MicroblogErrors.Fail(413, Contracts.Microblog.MediaIdsInvalid, $"File size exceeds {o.MaxMediaBytes} bytes.");
}
