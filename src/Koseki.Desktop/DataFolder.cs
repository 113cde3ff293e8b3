namespace Koseki.Desktop;

/// <summary>Where the game keeps the player's files.</summary>
public static class DataFolder
{
    /// <summary>
    /// --data-dir when given; else $XDG_DATA_HOME/koseki (only an absolute XDG path counts),
    /// else ~/.local/share/koseki.
    /// </summary>
    public static string Resolve(string? dataDirArgument, Func<string, string?> env)
    {
        if (!string.IsNullOrWhiteSpace(dataDirArgument)) return Path.GetFullPath(dataDirArgument);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, "koseki");
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "koseki");
    }
}
