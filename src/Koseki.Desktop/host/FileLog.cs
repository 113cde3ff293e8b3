using System.Globalization;
using Koseki.Game.Platform;

namespace Koseki.Desktop.Host;

/// <summary>
/// One line per entry ("time level text") to logs/koseki.log in the data folder and, from info
/// up, to stdout (debug lines too when asked). The file rotates at <see cref="MaxBytes"/> (one
/// previous file kept). Safe from any thread: service answers log from their own threads.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const long MaxBytes = 4 * 1024 * 1024;
    private readonly object _gate = new();
    private readonly string _path;
    private readonly bool _echo;
    private StreamWriter? _writer;

    /// <summary>Debug lines go to stdout as well as to the file.</summary>
    public bool ConsoleDebug { get; set; }

    private readonly TextWriter? _console;

    public FileLog(string dataDirectory, bool echoToStdout = true, TextWriter? console = null)
    {
        _console = console;
        var dir = Path.Combine(dataDirectory, "logs");
        Directory.CreateDirectory(dir);
        _path = Path.Combine(dir, "koseki.log");
        _echo = echoToStdout;
    }

    public string FilePath => _path;

    public void Debug(string line) => Write("DEBUG", line, ConsoleDebug);
    public void Info(string line) => Write("INFO", line);
    public void Warn(string line) => Write("WARN", line);
    public void Error(string line) => Write("ERROR", line);

    private void Write(string level, string text, bool toConsole = true)
    {
        // Keep an entry on one line whatever the caller passed.
        var flat = text.Replace("\r", "\\r").Replace("\n", "\\n");
        var line = $"{DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture)} {level} {flat}";
        lock (_gate)
        {
            if (_echo && toConsole) (_console ?? Console.Out).WriteLine(line);
            try
            {
                var w = Writer();
                w.WriteLine(line);
                w.Flush();
                if (w.BaseStream.Length >= MaxBytes) Rotate();
            }
            catch (IOException) { /* the log must never take the game down */ }
            catch (UnauthorizedAccessException) { }
        }
    }

    private StreamWriter Writer() =>
        _writer ??= new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        File.Move(_path, _path + ".1", overwrite: true);
    }

    public void Dispose()
    {
        lock (_gate) { _writer?.Dispose(); _writer = null; }
    }
}
