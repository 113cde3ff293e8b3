using System.Security.Cryptography;
using System.Text;

namespace Koseki.Contracts;

/// <summary>
/// OAuth 1.0a request signing with HMAC-SHA1, as both the microblog client and the server's
/// compatible peer compute it: one implementation, so the two can never disagree.
/// </summary>
public static class OAuth1
{
    public const string SignatureMethod = "HMAC-SHA1";
    public const string Version = "1.0";

    /// <summary>Percent-encodes as OAuth requires: every byte but A-Z a-z 0-9 - . _ ~ as %XX (upper case).</summary>
    public static string Encode(string value)
    {
        var i = 0;
        while (i < value.Length && IsUnreserved(value[i])) i++;
        if (i == value.Length) return value;
        // One pass into an exact-size string: uploads put a screenshot's Base64 through here twice.
        var rented = System.Buffers.ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(value.Length));
        try
        {
            var n = Encoding.UTF8.GetBytes(value, rented);
            var length = 0;
            for (var k = 0; k < n; k++) length += IsUnreserved((char)rented[k]) ? 1 : 3;
            return string.Create(length, (rented, n), static (span, state) =>
            {
                const string hex = "0123456789ABCDEF";
                var o = 0;
                for (var k = 0; k < state.n; k++)
                {
                    var b = state.rented[k];
                    if (IsUnreserved((char)b)) { span[o++] = (char)b; continue; }
                    span[o++] = '%';
                    span[o++] = hex[b >> 4];
                    span[o++] = hex[b & 15];
                }
            });
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private static bool IsUnreserved(char c) => c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '.' or '_' or '~';

    /// <summary>Decodes percent-encoding; <paramref name="plusIsSpace"/> for form bodies and query strings.</summary>
    public static string Decode(string value, bool plusIsSpace = true)
    {
        if (value.IndexOf('%') < 0 && (!plusIsSpace || value.IndexOf('+') < 0)) return value;
        var bytes = new List<byte>(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            if (c == '+' && plusIsSpace) bytes.Add((byte)' ');
            else if (c == '%' && i + 2 < value.Length && IsHex(value[i + 1]) && IsHex(value[i + 2]))
            {
                bytes.Add(Convert.ToByte(value.Substring(i + 1, 2), 16));
                i += 2;
            }
            else bytes.AddRange(Encoding.UTF8.GetBytes(c.ToString()));
        }
        return Encoding.UTF8.GetString(bytes.ToArray());
    }

    private static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';

    /// <summary>Splits "a=1&amp;b=2" (a query string without "?" or a form body) into decoded pairs, in order.</summary>
    public static List<KeyValuePair<string, string>> ParseForm(string text)
    {
        var list = new List<KeyValuePair<string, string>>();
        foreach (var part in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            var k = eq < 0 ? part : part[..eq];
            var v = eq < 0 ? "" : part[(eq + 1)..];
            list.Add(new(Decode(k), Decode(v)));
        }
        return list;
    }

    /// <summary>A form body (or query string) of the pairs, each name and value OAuth-encoded.</summary>
    public static string FormEncode(IEnumerable<KeyValuePair<string, string>> pairs) =>
        string.Join("&", pairs.Select(p => Encode(p.Key) + "=" + Encode(p.Value)));

    /// <summary>
    /// The base string URI: scheme and host in lower case, the port only when it is not the scheme's
    /// default, the path, no query and no fragment.
    /// </summary>
    public static string BaseUri(Uri uri)
    {
        var scheme = uri.Scheme.ToLowerInvariant();
        var host = uri.Host.ToLowerInvariant();
        var port = uri.IsDefaultPort ? "" : ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var path = uri.AbsolutePath.Length == 0 ? "/" : uri.AbsolutePath;
        return scheme + "://" + host + port + path;
    }

    /// <summary>
    /// The signature base string: the upper-case method, the base URI and the normalised parameters
    /// (every pair encoded, sorted by name then value, joined with "&amp;"), each encoded once more.
    /// <paramref name="parameters"/> holds the query, the form body and the oauth_* values except oauth_signature.
    /// </summary>
    public static string BaseString(string method, Uri uri, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        var normalised = parameters
            .Where(p => p.Key != "oauth_signature" && p.Key != "realm")
            .Select(p => (K: Encode(p.Key), V: Encode(p.Value)))
            .OrderBy(p => p.K, StringComparer.Ordinal).ThenBy(p => p.V, StringComparer.Ordinal)
            .Select(p => p.K + "=" + p.V);
        return method.ToUpperInvariant() + "&" + Encode(BaseUri(uri)) + "&" + Encode(string.Join("&", normalised));
    }

    /// <summary>HMAC-SHA1 of the base string under "consumer secret&amp;token secret", in Base64.</summary>
    public static string Sign(string baseString, string consumerSecret, string? tokenSecret)
    {
        var key = Encoding.ASCII.GetBytes(Encode(consumerSecret) + "&" + Encode(tokenSecret ?? ""));
        return Convert.ToBase64String(HMACSHA1.HashData(key, Encoding.ASCII.GetBytes(baseString)));
    }

    /// <summary>Signs a request and returns the oauth_* parameters with oauth_signature added.</summary>
    /// <param name="uri">The request URI, with its query (the query's pairs are signed too).</param>
    /// <param name="form">The form body's pairs (empty when the body is not a form).</param>
    /// <param name="extra">Protocol values such as oauth_callback or oauth_verifier.</param>
    public static SortedDictionary<string, string> SignRequest(string method, Uri uri, IEnumerable<KeyValuePair<string, string>> form,
        Credentials credentials, string nonce, long timestamp, IEnumerable<KeyValuePair<string, string>>? extra = null)
    {
        var oauth = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["oauth_consumer_key"] = credentials.ConsumerKey,
            ["oauth_nonce"] = nonce,
            ["oauth_signature_method"] = SignatureMethod,
            ["oauth_timestamp"] = timestamp.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["oauth_version"] = Version,
        };
        if (!string.IsNullOrEmpty(credentials.Token)) oauth["oauth_token"] = credentials.Token;
        foreach (var (k, v) in extra ?? []) oauth[k] = v;
        var all = ParseForm(uri.Query.TrimStart('?')).Concat(form).Concat(oauth);
        oauth["oauth_signature"] = Sign(BaseString(method, uri, all), credentials.ConsumerSecret, credentials.TokenSecret);
        return oauth;
    }

    /// <summary>The Authorization header value: "OAuth " and the encoded pairs in quotes.</summary>
    public static string AuthorizationHeader(IEnumerable<KeyValuePair<string, string>> oauth) =>
        "OAuth " + string.Join(", ", oauth.Select(p => Encode(p.Key) + "=\"" + Encode(p.Value) + "\""));

    /// <summary>The pairs of an "OAuth k="v", ..." header, decoded; null when it is not one.</summary>
    public static List<KeyValuePair<string, string>>? ParseAuthorizationHeader(string? header)
    {
        if (header is null || !header.StartsWith("OAuth ", StringComparison.OrdinalIgnoreCase)) return null;
        var list = new List<KeyValuePair<string, string>>();
        foreach (var raw in header[6..].Split(','))
        {
            var part = raw.Trim();
            if (part.Length == 0) continue;
            var eq = part.IndexOf('=');
            if (eq <= 0) return null;
            var v = part[(eq + 1)..].Trim();
            if (v.Length < 2 || v[0] != '"' || v[^1] != '"') return null;
            list.Add(new(Decode(part[..eq].Trim(), false), Decode(v[1..^1], false)));
        }
        return list;
    }

    /// <summary>Compares two signatures in constant time.</summary>
    public static bool SameSignature(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(a), Encoding.ASCII.GetBytes(b));

    /// <summary>A fresh random nonce (letters and digits).</summary>
    public static string NewNonce() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();

    /// <summary>The four values a request is signed with. Never logged.</summary>
    public sealed record Credentials(string ConsumerKey, string ConsumerSecret, string? Token = null, string? TokenSecret = null)
    {
        public override string ToString() => "Credentials { *** }";
    }
}

/// <summary>The microblog service's paths and error codes, shared by the client and the peer.</summary>
public static class Microblog
{
    public const string RequestToken = "oauth/request_token";
    public const string Authorize = "oauth/authorize";
    public const string AccessToken = "oauth/access_token";
    public const string MediaUpload = "media/upload";
    public const string StatusesUpdate = "statuses/update";

    /// <summary>The REST path of a resource under the API base: "1.1/" + resource + ".json".</summary>
    public static string Resource(string resource) => "1.1/" + resource + ".json";

    public const int CouldNotAuthenticate = 32;
    public const int InvalidOrExpiredToken = 89;
    public const int TimestampOutOfBounds = 135;
    public const int BadAuthenticationData = 215;
    public const int MediaIdsInvalid = 324;
    public const int StatusTooLong = 186;
    public const int MissingParameter = 38;
}
