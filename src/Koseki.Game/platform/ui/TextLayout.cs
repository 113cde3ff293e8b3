using System.Numerics;

namespace Koseki.Game.Platform.UI;

/// <summary>Text laid out in lines of styled runs, measured with the host's font.</summary>
internal sealed class TextLayout
{
    internal struct PlacedRun
    {
        public string Text; public float Size; public Rgba? Color; public float X; public float Width; public float Height;
    }

    internal sealed class Line
    {
        public readonly List<PlacedRun> Runs = new();
        public float Width, Height;
    }

    public readonly List<Line> Lines = new();
    public float Width, Height;

    public static TextLayout Build(string text, float fontSize, float? wrapWidth, ITextMeasurer m, bool markup = true)
    {
        var layout = new TextLayout();
        if (text.Length == 0) return layout;     // no text has no height, like no line at all
        var line = new Line();
        layout.Lines.Add(line);
        foreach (var run in markup ? TextMarkup.Parse(text) : TextMarkup.Plain(text))
        {
            if (run.LineBreak) { line = NewLine(layout, line, fontSize, m); continue; }
            float size = run.Size ?? fontSize;
            if (wrapWidth is not { } limit) { AddRun(line, run.Text, size, run.Color, m); continue; }
            // greedy wrap: prefer the last space, then the last phrase boundary, else break between characters
            int start = 0;
            while (start < run.Text.Length)
            {
                int end = start, lastSpace = -1;
                float lineW = line.Width;
                while (end < run.Text.Length)
                {
                    float w = m.Measure(run.Text.AsSpan(start, end - start + 1), size).X;
                    if (lineW + w > limit && (end > start || line.Runs.Count > 0)) break;
                    if (run.Text[end] == ' ') lastSpace = end;
                    end++;
                }
                if (end < run.Text.Length && lastSpace > start) end = lastSpace + 1;
                else if (end < run.Text.Length && PhraseBreak(run.Text, start, end) is { } phrase) end = phrase;
                else if (end < run.Text.Length) end = KeepPunctuationTogether(run.Text, start, end);
                if (end > start) AddRun(line, run.Text[start..end], size, run.Color, m);
                start = end;
                if (start < run.Text.Length) line = NewLine(layout, line, fontSize, m);
            }
        }
        Close(line, fontSize, m);
        foreach (var l in layout.Lines) { layout.Width = Math.Max(layout.Width, l.Width); layout.Height += l.Height; }
        return layout;
    }

    // Japanese line breaking: a line never starts with closing punctuation or a small kana,
    // and never ends with an opening bracket; carry the character before the break along.
    private const string NoLineStart = "、。，．・：；？！ー）」』】〉》〕］｝ゃゅょっぁぃぅぇぉャュョッァィゥェォ,.!?)]}%";
    private const string NoLineEnd = "（「『【〈《〔［｛([{";

    private const string Closing = "、。，．！？」』）】〉》〕］｝";

    /// <summary>
    /// The last place before <paramref name="end"/> where a Japanese phrase ends: after closing
    /// punctuation, or where kana give way to a kanji, katakana, Latin or an opening bracket
    /// ("ここで|買えます", not "買え|ます"). Null when none keeps at least half the line.
    /// </summary>
    private static int? PhraseBreak(string text, int start, int end)
    {
        for (int p = end; p - start >= (end - start + 1) / 2 && p > start; p--)
        {
            char prev = text[p - 1], next = text[p];
            if (NoLineStart.Contains(next) || NoLineEnd.Contains(prev)) continue;
            bool afterClosing = Closing.Contains(prev) || prev == '\u3000';
            bool kanaToWord = IsHiragana(prev) && (IsKanji(next) || IsKatakana(next) || char.IsAsciiLetterOrDigit(next) || NoLineEnd.Contains(next));
            if (afterClosing || kanaToWord) return p;
        }
        return null;
    }

    private static bool IsHiragana(char c) => c is >= '\u3041' and <= '\u309F';
    private static bool IsKatakana(char c) => c is >= '\u30A0' and <= '\u30FF' && c != 'ー';
    private static bool IsKanji(char c) => c is >= '\u4E00' and <= '\u9FFF' or >= '\u3400' and <= '\u4DBF';

    private static int KeepPunctuationTogether(string text, int start, int end)
    {
        int e = end;
        while (e - 1 > start && (NoLineStart.Contains(text[e]) || NoLineEnd.Contains(text[e - 1]))) e--;
        return e > start ? e : end;
    }

    private static void AddRun(Line line, string text, float size, Rgba? color, ITextMeasurer m)
    {
        if (text.Length == 0) return;
        var s = m.Measure(text, size);
        line.Runs.Add(new PlacedRun { Text = text, Size = size, Color = color, X = line.Width, Width = s.X, Height = m.LineHeight(size) });
        line.Width += s.X;
    }

    private static Line NewLine(TextLayout layout, Line current, float fontSize, ITextMeasurer m)
    {
        Close(current, fontSize, m);
        var l = new Line();
        layout.Lines.Add(l);
        return l;
    }

    private static void Close(Line line, float fontSize, ITextMeasurer m)
    {
        float h = 0;
        foreach (var r in line.Runs) h = Math.Max(h, r.Height);
        line.Height = h > 0 ? h : m.LineHeight(fontSize);
    }

    public Vector2 Size => new(Width, Height);
}
