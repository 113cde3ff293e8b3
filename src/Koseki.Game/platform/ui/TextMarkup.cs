/*
 * Turns label text with inline tags into a flat list of styled runs, or strips the tags from it.
 * Parse walks the text once, collecting characters in a buffer, while TryTag changes the size and
 * colour stacks for each tag it accepts. The buffer is flushed before such a change, so a run has
 * one style throughout. Plain bypasses the tags, and Strip rebuilds its string from Parse's runs.
 */
namespace Koseki.Game.Platform.UI;

/// <summary>A piece of text of one style; <see cref="LineBreak"/> runs end a line.</summary>
public readonly record struct TextRun(string Text, float? Size, Rgba? Color, bool LineBreak = false);

/// <summary>
/// Inline markup of labels: &lt;size=N&gt;…&lt;/size&gt; and &lt;color=#rrggbb[aa]&gt;…&lt;/color&gt;, nested;
/// &lt;b&gt; and &lt;i&gt; are accepted and drawn plain. Anything else is shown as written.
/// </summary>
public static class TextMarkup
{
    public static List<TextRun> Parse(string text)
    {
        var runs = new List<TextRun>();
        var sizes = new Stack<float>();
        var colors = new Stack<Rgba>();
        var sb = new System.Text.StringBuilder();

        // A run takes the innermost open size and colour, or null where none is open. A tag pair
        // with nothing inside leaves no run.
        void Flush()
        {
            if (sb.Length == 0) return;
            runs.Add(new TextRun(sb.ToString(), sizes.Count > 0 ? sizes.Peek() : null, colors.Count > 0 ? colors.Peek() : null));
            sb.Clear();
        }

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '\n') { Flush(); runs.Add(new TextRun("", null, null, true)); i++; continue; }
            if (ch == '\r') { i++; continue; }
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                // A refused tag keeps its '<' as text and the scan moves on by one character, so a
                // valid tag starting later, before the same '>', still gets its try.
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), sizes, colors, Flush)) { i = close + 1; continue; }
            }
            sb.Append(ch);
            i++;
        }
        Flush();
        return runs;
    }

    /// <summary>The text as written, only split at its line breaks: for text a player typed.</summary>
    public static List<TextRun> Plain(string text)
    {
        var runs = new List<TextRun>();
        var lines = text.Replace("\r", "").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            if (i > 0) runs.Add(new TextRun("", null, null, true));
            if (lines[i].Length > 0) runs.Add(new TextRun(lines[i], null, null));
        }
        return runs;
    }

    /// <summary>The text without its markup.</summary>
    public static string Strip(string text)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var r in Parse(text)) sb.Append(r.LineBreak ? "\n" : r.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Returns false with both stacks untouched for an unknown tag, a bad value or a close with
    /// nothing open. With a stack per kind, sizes and colours may overlap without nesting.
    /// </summary>
    private static bool TryTag(ReadOnlySpan<char> tag, Stack<float> sizes, Stack<Rgba> colors, Action flush)
    {
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            var v = tag[5..].Trim('"');
            if (!float.TryParse(v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) || n <= 0) return false;
            flush(); sizes.Push(n); return true;
        }
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            var c = Rgba.FromHex(tag[6..].Trim('"').ToString());
            if (c == null) return false;
            flush(); colors.Push(c.Value); return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            flush(); sizes.Pop(); return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (colors.Count == 0) return false;
            flush(); colors.Pop(); return true;
        }
        // No style changes, so nothing is flushed and the text on both sides stays in one run.
        // These match in lower case only.
        return tag is "b" or "/b" or "i" or "/i";
    }
}
