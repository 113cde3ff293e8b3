using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Numerics;
using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Host;

/// <summary>Browser, captures, reachability and the screen size.</summary>
public sealed class DesktopDevice : IDeviceServices
{
    /// <summary>How long a link opener may take to refuse before the link counts as opened.</summary>
    public static readonly TimeSpan OpenerVerdict = TimeSpan.FromMilliseconds(800);

    private readonly ILog _log;
    private readonly bool _assumeOnline;
    private readonly string _opener;
    private readonly List<string> _captures = new();
    private bool _reachable;
    private long _reachableCheckedAt = long.MinValue;

    /// <param name="opener">The desktop's link opener; tests pass a command that succeeds or fails at once.</param>
    public DesktopDevice(ILog log, bool assumeOnline, string opener = "xdg-open")
    {
        _log = log;
        _assumeOnline = assumeOnline;
        _opener = opener;
    }

    public bool OpenUrl(string url)
    {
        var safe = LinkPolicy.Check(url);
        if (safe is null)
        {
            _log.Warn("device: refused to open a link that is not http, https, mailto or line");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo(_opener) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(safe);
            using var p = Process.Start(psi);
            if (p is null) return false;
            // An opener that finds no browser exits at once with an error: that is not "opened". One
            // that hands the link over exits 0, or keeps running with the browser in front.
            if (p.WaitForExit(OpenerVerdict) && p.ExitCode != 0)
            {
                _log.Warn($"device: the link opener could not open the link (exit code {p.ExitCode})");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warn($"device: could not start the browser: {e.Message}");
            return false;
        }
    }

    // The engine draws the shake itself (DrawList.Shake); a desktop has no motor to run.
    public void Vibrate(int milliseconds) { }

    public void CaptureScreen(string path)
    {
        if (!Path.IsPathFullyQualified(path)) { _log.Warn("device: capture path must be absolute"); return; }
        _captures.Add(path);
    }

    /// <summary>Saves the pending captures from the frame just drawn. Call after drawing, before EndDrawing.</summary>
    public bool HasCaptures => _captures.Count > 0;

    public void FlushCaptures()
    {
        if (_captures.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in _captures) Save(img, path);
        }
        finally
        {
            Raylib.UnloadImage(img);
            _captures.Clear();
        }
    }

    private void Save(Raylib_cs.Image img, string path)
    {
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            // Written beside and renamed over, so a reader polling for the file never sees half of it.
            var part = path + ".part.png";
            if (!Raylib.ExportImage(img, part)) { _log.Warn($"device: capture to {path} failed"); return; }
            File.Move(part, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"device: capture to {path} failed: {e.Message}");
        }
    }

    public bool IsNetworkReachable
    {
        get
        {
            if (_assumeOnline) return true;
            long now = Environment.TickCount64;
            // Asked on every dig; the interface list is cheap but not free.
            if (now - _reachableCheckedAt > 2000)
            {
                _reachable = AnyInterfaceUp();
                _reachableCheckedAt = now;
            }
            return _reachable;
        }
    }

    private static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                // Virtual, tunnel and VPN links often report "unknown" while they carry traffic.
                n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown
                && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException) { return false; }
    }

    public Vector2 ScreenSize => new(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
}
