/*
 * Keeps a bounded text log: Append adds a line, drops the oldest ones while over the limit, and
 * raises Version so a reader can detect the change.
 */
using System.Text;

namespace Koseki.Game.GameScreen;

/// <summary>The latest lines of the controller's log, at most <see cref="kMaxLogSize"/> characters, whole lines only.</summary>
public sealed class DebugLogBuffer
{
    public const int kMaxLogSize = 16382;

    private readonly StringBuilder _text = new();
    public int Version { get; private set; }

    public string Text => _text.ToString();
    public int Length => _text.Length;

    public void Append(string line)
    {
        _text.Append(line).Append('\n');
        // The line break counts too, so a single line of 16382 characters exceeds the limit and
        // leaves the buffer empty.
        while (_text.Length > kMaxLogSize)
        {
            var cut = IndexOfBreak();
            if (cut < 0) { _text.Clear(); break; }
            _text.Remove(0, cut + 1);
        }
        Version++;
    }

    private int IndexOfBreak()
    {
        for (var i = 0; i < _text.Length; i++)
            if (_text[i] == '\n') return i;
        return -1;
    }
}
