namespace Koseki.Game.Platform.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text with inline size/colour markup, line breaks, 9-way alignment and optional wrapping.</summary>
public sealed class Label : Graphic
{
    private string _text = "";
    private TextLayout? _layout;
    private float _layoutSize, _layoutWrap = -1;
    private string? _layoutText;

    public Label() { }
    public Label(string text, float fontSize = 32, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        _text = text; this.fontSize = fontSize; this.alignment = alignment;
    }

    public string text { get => _text; set => _text = value ?? ""; }
    /// <summary>The same as <see cref="text"/>.</summary>
    public string Text { get => _text; set => _text = value ?? ""; }
    public float fontSize { get; set; } = 32;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Wrap lines at the rect's width.</summary>
    public bool wrap { get; set; }
    /// <summary>
    /// Read &lt;size&gt; and &lt;color&gt; markup in the text (the default). Off for anything a player
    /// typed (names, addresses, chat), which is then shown exactly as written.
    /// </summary>
    public bool richText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; _layout = null; } }
    }
    private bool _richText = true;
    /// <summary>Font resource name; null is the game's default font.</summary>
    public string? font { get; set; }
    /// <summary>A contrasting edge around each glyph (alpha 0: none), so text stays readable on any ground.</summary>
    public Rgba outline { get; set; }
    /// <summary>The edge's width in design units.</summary>
    public float outlineWidth { get; set; }

    /// <summary>Width of the longest line, unwrapped.</summary>
    public float preferredWidth => Layout(null).Width;
    /// <summary>Height of all lines (wrapped at the current width when wrapping).</summary>
    public float preferredHeight => Layout(wrap ? Element.ScreenRect.W : null).Height;

    /// <summary>Sizes the element to the text's preferred width and height.</summary>
    public void SizeToText() => Element.SizeDelta = new System.Numerics.Vector2(preferredWidth, preferredHeight);

    /// <summary>
    /// Sets the size to <paramref name="size"/>, shrunk where needed so the widest line fits the
    /// element's width: a long name on a fixed plate stays on it instead of running off both sides.
    /// </summary>
    public void FitWidth(float size)
    {
        fontSize = size;
        float room = Element.ScreenRect.W;
        // Glyph advances scale nearly, not exactly, with the size: a second pass settles it.
        for (int i = 0; i < 2 && room > 0 && preferredWidth > room; i++)
            fontSize *= room / preferredWidth;
    }

    private TextLayout Layout(float? wrapWidth)
    {
        float w = wrapWidth ?? -1;
        if (_layout == null || !ReferenceEquals(_layoutText, _text) || _layoutSize != fontSize || _layoutWrap != w)
        {
            var m = (Element?.Host?.Context ?? Ambient.Current).Text;
            _layout = TextLayout.Build(_text, fontSize, wrapWidth, m, _richText);
            _layoutText = _text; _layoutSize = fontSize; _layoutWrap = w;
        }
        return _layout;
    }

    public override void Draw(DrawList list, RectF rect, Rgba tint, RectF? clip)
    {
        if (_text.Length == 0) return;
        var baseColor = color.Multiply(tint).Multiply(StateTint());
        if (baseColor.A <= 0) return;
        var layout = Layout(wrap ? rect.W : null);
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.H - layout.Height) / 2, _ => rect.Bottom - layout.Height };
        foreach (var line in layout.Lines)
        {
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.W - line.Width) / 2, _ => rect.Right - line.Width };
            foreach (var r in line.Runs)
            {
                var c = r.Color is { } rc ? rc.WithAlpha(rc.A * baseColor.A).Multiply(new Rgba(tint.R, tint.G, tint.B)) : baseColor;
                var edge = outlineWidth > 0 && outline.A > 0 ? outline.WithAlpha(outline.A * c.A) : default;
                list.Text(r.Text, new(x + r.X, y + line.Height - r.Height), new(r.Width, r.Height), r.Size, c, clip, font, edge, edge.A > 0 ? outlineWidth : 0);
            }
            y += line.Height;
        }
    }

    protected internal override Component Clone()
    {
        var l = (Label)base.Clone();
        l._layout = null; l._layoutText = null;
        return l;
    }
}
