namespace Koseki.Game.Platform;

/// <summary>
/// Which links may be opened: web, mail and LINE links, absolute and free of control characters.
/// The game checks before it asks the host, and the host checks again before it hands a link to the
/// desktop's opener: one rule for both.
/// </summary>
public static class LinkPolicy
{
    public static readonly IReadOnlyList<string> Schemes = ["http", "https", "mailto", "line"];

    /// <summary>The normalised link when it is absolute, of an allowed scheme and free of control characters; else null.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (!Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return null;
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }
}
