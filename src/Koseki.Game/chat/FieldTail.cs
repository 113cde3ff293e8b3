using Koseki.Game.Platform;

namespace Koseki.Game.Chat;

/// <summary>
/// Shows an input field's text in a label of fixed width: when it is too long, its end (where the
/// player types) with "…" in front, so a long message never runs out of its field.
/// </summary>
public sealed class FieldTail : Component
{
    public InputField field = null!;
    public Label view = null!;
    public Rgba TextColor = new(0.1f, 0.1f, 0.1f), PlaceholderColor = new(0.5f, 0.5f, 0.5f);
    private string? _shown;
    private bool _focused;

    protected internal override void LateUpdate()
    {
        var source = field.TextComponent?.text ?? "";
        if (source == _shown && field.IsFocused == _focused) return;
        _shown = source;
        _focused = field.IsFocused;
        view.RichText = false;
        view.Color = field.text.Length == 0 && !field.IsFocused ? PlaceholderColor : TextColor;
        view.text = source;
        float room = view.Element.ScreenRect.W;
        if (room <= 0 || view.PreferredWidth <= room) return;
        // the longest tail that fits, found by halving
        int lo = 1, hi = source.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            view.text = "…" + Tail(source, mid);
            if (view.PreferredWidth <= room) hi = mid; else lo = mid + 1;
        }
        view.text = "…" + Tail(source, lo);
    }

    private static string Tail(string s, int from) =>
        from > 0 && from < s.Length && char.IsLowSurrogate(s[from]) ? s[(from + 1)..] : s[from..];
}
