using System.Globalization;

namespace Koseki.Game.Platform.UI;

/// <summary>Counters shown every frame: the number is formatted on the stack and a new string made only when the shown text changes.</summary>
public static class LabelText
{
    /// <summary>Shows <paramref name="prefix"/> + <paramref name="value"/> (invariant <paramref name="format"/>) + <paramref name="suffix"/>.</summary>
    public static void Set(Label label, string prefix, float value, string format, string suffix)
    {
        Span<char> buffer = stackalloc char[64];
        if (!value.TryFormat(buffer, out var n, format, CultureInfo.InvariantCulture))
        {
            var s = prefix + value.ToString(format, CultureInfo.InvariantCulture) + suffix;
            if (label.Text != s) label.Text = s;
            return;
        }
        ReadOnlySpan<char> number = buffer[..n];
        var shown = label.Text.AsSpan();
        if (shown.Length == prefix.Length + n + suffix.Length
            && shown.StartsWith(prefix, StringComparison.Ordinal)
            && shown.EndsWith(suffix, StringComparison.Ordinal)
            && shown.Slice(prefix.Length, n).SequenceEqual(number)) return;
        label.Text = string.Concat(prefix, number, suffix);
    }
}
