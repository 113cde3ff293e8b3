namespace Koseki.Game.Platform;

// Device services as the game asks for them.
public sealed partial class GameHost
{
    /// <summary>Opens a web, mail or LINE link in the desktop's browser (<see cref="LinkPolicy"/>). Other schemes (file:, other app handlers) are refused.</summary>
    public bool OpenURL(string url)
    {
        var safe = LinkPolicy.Check(url);
        if (safe is null)
        {
            Context.Log.Warn($"OpenURL refused a link that is not http(s), mailto or line: {url}");
            return false;
        }
        return Context.Device.OpenUrl(safe);
    }

    /// <summary>Vibrates: the device is told, and the frame is drawn shaken for that long (<see cref="DrawList.Shake"/>).</summary>
    public void Vibrate(int milliseconds)
    {
        if (milliseconds <= 0) return;
        StartShake(milliseconds);
        Context.Device.Vibrate(milliseconds);
    }

    /// <summary>Captures the next drawn frame to a PNG under the data folder (the host makes missing folders). False when the path would leave it.</summary>
    public bool CaptureScreen(string relativePath)
    {
        var full = ResolveDataPath(relativePath);
        if (full == null)
        {
            Context.Log.Warn($"Screen capture refused a path outside the data folder: {relativePath}");
            return false;
        }
        Context.Device.CaptureScreen(full);
        return true;
    }

    /// <summary>The absolute path of a file under the data folder, or null when the relative path escapes it.</summary>
    public string? ResolveDataPath(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath)) return null;
        var root = Path.GetFullPath(Context.DataDirectory);
        var full = Path.GetFullPath(Path.Combine(root, relativePath));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
