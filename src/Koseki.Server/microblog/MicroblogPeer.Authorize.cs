/*
 * Serves the browser half of sign-in, and reads the headers of uploaded images. AuthorizePage
 * shows a form for a pending request token, and Approve takes that form's post. On approval the
 * store receives the chosen name and the hash of a new verifier, while the plain verifier goes
 * back to the game as a PIN or in the callback redirect, to be matched later by AccessToken.
 * ImageInfo stands apart from this flow and gives Upload its image type and size.
 */
using System.Net;
using System.Security.Cryptography;
using Koseki.Contracts;
using Koseki.Server.Security;
using Koseki.Server.Storage;

namespace Koseki.Server.Microblog;

// The page a player sees in the browser during sign-in: approve as a name, then back to the game.
public static partial class MicroblogPeer
{
    /// <summary>
    /// The title is encoded here but the body goes in as raw HTML, so a caller must encode any
    /// outside text it puts there.
    /// </summary>
    private static IResult Page(string title, string body, int status = 200) => TypedResults.Content($$"""
        <!doctype html><html lang="ja"><head><meta charset="utf-8"><title>{{WebUtility.HtmlEncode(title)}}</title>
        <style>body{font-family:sans-serif;max-width:30em;margin:3em auto;padding:0 1em;color:#222}
        input,button{font-size:1.1em;padding:.4em;margin:.3em 0}.pin{font-size:2.4em;letter-spacing:.2em}</style></head>
        <body><h1>{{WebUtility.HtmlEncode(title)}}</h1>{{body}}</body></html>
        """, "text/html; charset=utf-8", statusCode: status);

    private static async Task<IResult> AuthorizePage(string? oauth_token, IMicroblogStore store, TimeProvider time)
    {
        var token = string.IsNullOrEmpty(oauth_token) ? null : await store.GetTokenAsync(Secrets.Hash(oauth_token));
        // A verifier hash means the token was already approved, so a link works for one approval.
        if (token is null || token.Kind != RequestKind || token.VerifierHash is not null || token.ExpiresAt <= Now(time))
            return Page("リンクが無効です", "<p>このリンクは期限切れか、すでに使われています。ゲームからもう一度お試しください。</p>", 400);
        var t = WebUtility.HtmlEncode(oauth_token);
        return Page("アプリ連携の確認", $"""
            <p>「鉱石 Koseki」があなたのアカウントで投稿できるようにします。</p>
            <form method="post"><input type="hidden" name="oauth_token" value="{t}">
            <label>ユーザー名<br><input name="screen_name" pattern="[A-Za-z0-9_]{"{1,15}"}" required autofocus></label><br>
            <button name="approve" value="1">連携アプリを認証</button> <button name="deny" value="1" formnovalidate>キャンセル</button></form>
            """);
    }

    private static async Task<IResult> Approve(HttpContext http, IMicroblogStore store, TimeProvider time)
    {
        if (!http.Request.HasFormContentType) return Page("リクエストが不正です", "<p>フォームから送信してください。</p>", 400);
        var form = await http.Request.ReadFormAsync();
        var raw = form["oauth_token"].ToString();
        var token = raw.Length == 0 ? null : await store.GetTokenAsync(Secrets.Hash(raw));
        var now = Now(time);
        // The form may have been open for a while or approved in another tab, so the token is
        // checked afresh.
        if (token is null || token.Kind != RequestKind || token.VerifierHash is not null || token.ExpiresAt <= now)
            return Page("リンクが無効です", "<p>このリンクは期限切れか、すでに使われています。</p>", 400);
        if (form.ContainsKey("deny"))
        {
            if (token.Callback is { } cb && cb != "oob")
                return TypedResults.Redirect(cb + (cb.Contains('?') ? "&" : "?") + "denied=" + Uri.EscapeDataString(raw));
            return Page("キャンセルしました", "<p>連携はキャンセルされました。このページは閉じてかまいません。</p>");
        }
        var name = form["screen_name"].ToString();
        // The form's pattern attribute binds only a browser, so the name is tested here too.
        if (!System.Text.RegularExpressions.Regex.IsMatch(name, "^[A-Za-z0-9_]{1,15}$"))
            return Page("ユーザー名が不正です", "<p>英数字と _ の15文字以内で入力してください。</p>", 400);
        // The upper bound is exclusive and D7 pads with zeros, so 42 becomes "0000042".
        var verifier = RandomNumberGenerator.GetInt32(0, 10_000_000).ToString("D7");
        // The verifier is revealed only after the store has accepted the approval.
        if (!await store.ApproveRequestTokenAsync(token.TokenHash, name, Secrets.Hash(verifier), now))
            return Page("リンクが無効です", "<p>このリンクは期限切れか、すでに使われています。</p>", 400);
        if (token.Callback == "oob")
            return Page("PINコード", $"<p>ゲームに次のPINを入力してください。</p><p class=\"pin\">{verifier}</p>");
        var back = token.Callback!;
        return TypedResults.Redirect(back + (back.Contains('?') ? "&" : "?")
            + OAuth1.FormEncode([new("oauth_token", raw), new("oauth_verifier", verifier)]));
    }
}

/// <summary>The type and pixel size of an uploaded image (PNG, JPEG or GIF), from its header.</summary>
internal readonly record struct ImageInfo(string Type, int Width, int Height)
{
    public static ImageInfo? Read(ReadOnlySpan<byte> b)
    {
        // 24 bytes cover the signature (8), the first chunk's length and type (8), then width and
        // height (4 each).
        if (b.Length >= 24 && b[..8].SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 }))
            return new("image/png", BE(b[16..]), BE(b[20..]));
        // GIF sizes are little-endian: bytes 0x40 0x01 give 0x40 | 1 << 8 = 320.
        if (b.Length >= 10 && b[0] == 'G' && b[1] == 'I' && b[2] == 'F')
            return new("image/gif", b[6] | b[7] << 8, b[8] | b[9] << 8);
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            for (var i = 2; i + 9 < b.Length;)
            {
                if (b[i] != 0xFF) return null;
                var marker = b[i + 1];
                var len = b[i + 2] << 8 | b[i + 3];
                // The frame header holds height before width, hence the swapped offsets.
                if (marker is >= 0xC0 and <= 0xC3) return new("image/jpeg", b[i + 7] << 8 | b[i + 8], b[i + 5] << 8 | b[i + 6]);
                // The length counts its own two bytes but not the two marker bytes: a length of 16
                // moves i from 2 to 20.
                i += 2 + len;
            }
        }
        return null;
    }

    private static int BE(ReadOnlySpan<byte> b) => b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3];
}
