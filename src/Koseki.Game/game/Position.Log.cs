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
        Context.Log.Debug(s);
        _log.Append(s);
        _logFile?.WriteLine(Stamp() + " " + s.Replace("\n", "\n    ", StringComparison.Ordinal));
    }

    /// <summary>Local time of the line, to the millisecond, with its offset.</summary>
    private string Stamp() =>
        Context.Clock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture);

    private void StartLog()
    {
        try
        {
            if (Engine.Host.ResolveDataPath(LogFileName) is not { } path) return;
            _logFile = Koseki.Game.Platform.IO.AppendFile.Open(path);
            // Each start of the game screen is marked, so one run's lines are found among the others.
            _logFile.WriteLine($"{Stamp()} ===== game screen started =====");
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

    /// <summary>A run of equal lines (thirty-two points reporting the same fetch) shows as one, with its count.</summary>
    internal static string[] Collapse(string[] lines)
    {
        var shown = new List<string>(lines.Length);
        for (int i = 0; i < lines.Length;)
        {
            int j = i + 1;
            while (j < lines.Length && lines[j] == lines[i]) j++;
            shown.Add(j - i > 1 && lines[i].Length > 0 ? $"{lines[i]} (×{j - i})" : lines[i]);
            i = j;
        }
        return shown.ToArray();
    }

    private void UpdateDebugOverlay()
    {
        if (Input.GetKeyDown(KeyCode.F3)) debugOverlay.SetActive(!debugOverlay.ActiveSelf);
        if (!debugOverlay.ActiveSelf || _overlayVersion == _log.Version) return;
        _overlayVersion = _log.Version;
        // The latest lines, newest at the bottom: the view is scrolled to its end.
        var lines = Collapse(_log.Text.Split('\n'));
        var from = Math.Max(0, lines.Length - 40);
        // Credits the server refused for good stay on top: they are kept, not sent again.
        var head = DeadLetterLine();
        debugText.text = head + string.Join('\n', lines, from, lines.Length - from);
        // Long lines wrap: drop the oldest until the rest fits above the bottom edge.
        var room = debugText.Element.ScreenRect.H;
        while (from < lines.Length - 1 && debugText.PreferredHeight > room)
        {
            from++;
            debugText.text = head + string.Join('\n', lines, from, lines.Length - from);
        }
    }

    /// <summary>"dead letters: 2 (303 pt) InvalidRequest, BalanceOverflow" and a line break, or "" when there are none.</summary>
    public string DeadLetterLine()
    {
        var dead = _score.Outbox.DeadLetters;
        if (dead.Count == 0) return "";
        var pt = dead.Sum(d => (long)d.Credit.Amount);
        return $"dead letters: {dead.Count} ({pt} pt) {string.Join(", ", dead.Select(d => d.Error).Distinct())}\n";
    }
}
