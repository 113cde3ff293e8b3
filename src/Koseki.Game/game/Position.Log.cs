using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

// The debug log: the host's log, a file in the data folder, the latest lines in memory and an overlay (F3).
public sealed partial class Position
{
    public const string LogFileName = "debug.log";
    public const int kMaxLogSize = DebugLogBuffer.kMaxLogSize;

    private readonly DebugLogBuffer _log = new();
    private StreamWriter? _logFile;
    private int _overlayVersion = -1;

    public string logText => _log.Text;

    public void DebugLog(string s)
    {
        Context.Log.Info(s);
        _log.Append(s);
        _logFile?.WriteLine(s);
    }

    private void StartLog()
    {
        try
        {
            if (Engine.Host.ResolveDataPath(LogFileName) is not { } path) return;
            _logFile = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Context.Log.Warn("debug log file unavailable: " + e.Message);
        }
    }

    protected internal override void OnDestroy()
    {
        _logFile?.Dispose();
        _logFile = null;
    }

    private void UpdateDebugOverlay()
    {
        if (Input.GetKeyDown(KeyCode.F3)) debugOverlay.SetActive(!debugOverlay.ActiveSelf);
        if (!debugOverlay.ActiveSelf || _overlayVersion == _log.Version) return;
        _overlayVersion = _log.Version;
        // The latest lines, newest at the bottom: the view is scrolled to its end.
        var text = _log.Text;
        var lines = text.Split('\n');
        var from = Math.Max(0, lines.Length - 40);
        debugText.text = string.Join('\n', lines, from, lines.Length - from);
        // Long lines wrap: drop the oldest until the rest fits above the bottom edge.
        var room = debugText.Element.ScreenRect.H;
        while (from < lines.Length - 1 && debugText.preferredHeight > room)
        {
            from++;
            debugText.text = string.Join('\n', lines, from, lines.Length - from);
        }
    }
}
