/*
 * Checks the OAuth1 helper without a server, using known inputs and outputs. Parameters from
 * query, body and header are merged into one list, turned into a base string and signed, the same
 * path a request takes. The tests cover each stage separately: the base string, the signature,
 * percent-encoding, and finally a whole header that is built, parsed and verified again.
 */
using Koseki.Contracts;

namespace Koseki.Server.Tests;

/// <summary>The request signer against the worked examples of the OAuth 1.0 protocol (RFC 5849).</summary>
public sealed class MicroblogSignerTests
{
    /// <summary>
    /// Turns a flat name, value, name, value list into pairs; an unpaired last item is dropped. A
    /// list is used because names may repeat, as a3 does below.
    /// </summary>
    private static List<KeyValuePair<string, string>> Pairs(params string[] kv) =>
        Enumerable.Range(0, kv.Length / 2).Select(i => new KeyValuePair<string, string>(kv[2 * i], kv[2 * i + 1])).ToList();

    [Fact]
    public void Base_string_of_the_mixed_query_body_and_header_example()
    {
        // Sorting is by encoded name, then value, so a3=2 q precedes a3=a. The value of b5 decodes
        // to =%3D, is encoded to %3D%253D and once more within the base string to %253D%25253D.
        // The oauth_signature pair is passed in but must not appear in the result.
        var uri = new Uri("http://example.com/request?b5=%3D%253D&a3=a&c%40=&a2=r%20b");
        var all = OAuth1.ParseForm(uri.Query.TrimStart('?'))
            .Concat(OAuth1.ParseForm("c2&a3=2+q"))
            .Concat(Pairs("oauth_consumer_key", "9dagj38o78pch4q4", "oauth_token", "kkg2d1bg8f75shh5",
                "oauth_signature_method", "HMAC-SHA1", "oauth_timestamp", "137131201", "oauth_nonce", "7d8f3e4a",
                "oauth_signature", "bYT5CMsGcbgUdFHObYMEfcx6bsw="));
        Assert.Equal(
            "POST&http%3A%2F%2Fexample.com%2Frequest&a2%3Dr%2520b%26a3%3D2%2520q%26a3%3Da%26b5%3D%253D%25253D%26c%2540%3D%26c2%3D%26oauth_consumer_key%3D9dagj38o78pch4q4%26oauth_nonce%3D7d8f3e4a%26oauth_signature_method%3DHMAC-SHA1%26oauth_timestamp%3D137131201%26oauth_token%3Dkkg2d1bg8f75shh5",
            OAuth1.BaseString("POST", uri, all));
    }

    /// <summary>
    /// Columns are method, address, header parameters, token secret and expected signature. realm
    /// is included on purpose: the protocol leaves it out of the signature.
    /// </summary>
    public static TheoryData<string, string, string[], string?, string> PhotoExamples => new()
    {
        // token credentials, with the temporary secret
        { "POST", "https://photos.example.net/token",
            ["oauth_consumer_key", "dpx95u4j0o4d8s18", "oauth_token", "hh8y41x9cueuliin", "oauth_signature_method", "HMAC-SHA1",
             "oauth_timestamp", "137131201", "oauth_nonce", "walatlh", "oauth_verifier", "hfdp7dh39dks9884", "realm", "Photos"],
            "hdhd0244k9j7ao03", "gKgrFCywp7rO0OXSjdot/IHF7IU=" },
        // the protected resource, with the token secret
        { "GET", "http://photos.example.net/photos?file=vacation.jpg&size=original",
            ["oauth_consumer_key", "dpx95u4j0o4d8s18", "oauth_token", "nnpp935s01sl7vtp", "oauth_signature_method", "HMAC-SHA1",
             "oauth_timestamp", "137131202", "oauth_nonce", "chapoH", "realm", "Photos"],
            "pfkkdhi9sl3r4s00", "MdpQcU8iPSUjWoN/UDMsK2sui9I=" },
    };

    [Theory, MemberData(nameof(PhotoExamples))]
    public void Signatures_of_the_photo_printing_example(string method, string url, string[] oauth, string? tokenSecret, string expected)
    {
        var uri = new Uri(url);
        var all = OAuth1.ParseForm(uri.Query.TrimStart('?')).Concat(Pairs(oauth));
        Assert.Equal(expected, OAuth1.Sign(OAuth1.BaseString(method, uri, all), "kd24iq12o263ja94", tokenSecret));
    }

    [Theory]
    [InlineData("Ladies + Gentlemen", "Ladies%20%2B%20Gentlemen")]
    [InlineData("An encoded string!", "An%20encoded%20string%21")]
    [InlineData("Dogs, Cats & Mice", "Dogs%2C%20Cats%20%26%20Mice")]
    [InlineData("☃", "%E2%98%83")]
    [InlineData("-._~", "-._~")]
    public void Percent_encoding(string raw, string encoded)
    {
        Assert.Equal(encoded, OAuth1.Encode(raw));
        // A literal plus is encoded as %2B, so a bare plus means a space only in form data, and
        // that rule is switched off here.
        Assert.Equal(raw, OAuth1.Decode(encoded, plusIsSpace: false));
    }

    [Fact]
    public void A_signed_header_round_trips_and_verifies()
    {
        var creds = new OAuth1.Credentials("key", "secret", "tok", "toksecret");
        var uri = new Uri("http://127.0.0.1:5000/microblog/1.1/statuses/update.json");
        var form = Pairs("status", "指が悲鳴を　#タプラン", "media_ids", "42");
        var oauth = OAuth1.SignRequest("POST", uri, form, creds, "n1", 1_700_000_000);
        var parsed = OAuth1.ParseAuthorizationHeader(OAuth1.AuthorizationHeader(oauth))!;
        // Sorted on both sides, since the order of parameters in the header does not matter.
        Assert.Equal(oauth.OrderBy(p => p.Key), parsed.OrderBy(p => p.Key));
        var again = OAuth1.Sign(OAuth1.BaseString("POST", uri, form.Concat(parsed)), "secret", "toksecret");
        Assert.True(OAuth1.SameSignature(oauth["oauth_signature"], again));
        // The search is case-sensitive, so a printed property name such as ConsumerSecret would
        // pass while the value itself would not.
        Assert.DoesNotContain("secret", new OAuth1.Credentials("k", "secret").ToString());
    }
}
