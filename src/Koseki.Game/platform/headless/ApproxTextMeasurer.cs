/*
 * Adds up a fixed advance per UTF-16 char, so a width depends only on the text and the size, and
 * the height only on the size.
 */
using System.Numerics;

namespace Koseki.Game.Platform.Headless;

/// <summary>Font metrics without a font: CJK and full-width characters are one size wide, others 0.55 size.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public const float LineFactor = 1.2f;

    public Vector2 Measure(ReadOnlySpan<char> line, float fontSize)
    {
        float w = 0;
        // At size 20 one narrow and one wide character give 11 + 20 = 31; an empty line is 0 wide
        // but still 24 high.
        foreach (var ch in line) w += IsWide(ch) ? fontSize : fontSize * 0.55f;
        return new Vector2(w, LineHeight(fontSize));
    }

    public float LineHeight(float fontSize) => fontSize * LineFactor;

    private static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u115F' or >= '\u2E80' and <= '\uA4CF' or >= '\uAC00' and <= '\uD7A3'
          or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFF60' or >= '\uFFE0' and <= '\uFFE6';
}
