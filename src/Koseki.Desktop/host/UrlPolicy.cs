namespace Koseki.Desktop.Host;

/// <summary>Which links the game may hand to the desktop's opener.</summary>
public static class UrlPolicy
{
    private static readonly string[] Schemes = ["http", "https", "mailto", "line"];

    /// <summary>The normalised link when it is absolute, of an allowed scheme and free of control characters.</summary>
    public static string? Check(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (!Schemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase)) return null;
        if (uri.Scheme is "http" or "https" && string.IsNullOrEmpty(uri.Host)) return null;
        return uri.AbsoluteUri;
    }
}
