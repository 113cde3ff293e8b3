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
        _text = text; this.FontSize = fontSize; this.Alignment = alignment;
    }

    public string text { get => _text; set => _text = value ?? ""; }
    /// <summary>The same as <see cref="text"/>.</summary>
    public string Text { get => _text; set => _text = value ?? ""; }
    public float FontSize { get; set; } = 32;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>Wrap lines at the rect's width.</summary>
    public bool Wrap { get; set; }
    [Obsolete("Use FontSize.")] public float fontSize { get => FontSize; set => FontSize = value; }
    [Obsolete("Use Alignment.")] public TextAnchor alignment { get => Alignment; set => Alignment = value; }
    [Obsolete("Use Wrap.")] public bool wrap { get => Wrap; set => Wrap = value; }
    /// <summary>
    /// Read &lt;size&gt; and &lt;color&gt; markup in the text (the default). Off for anything a player
    /// typed (names, addresses, chat), which is then shown exactly as written.
    /// </summary>
    public bool RichText
    {
        get => _richText;
        set { if (_richText != value) { _richText = value; _layout = null; } }
    }
    private bool _richText = true;
    [Obsolete("Use RichText.")] public bool richText { get => RichText; set => RichText = value; }
    /// <summary>Font resource name; null is the game's default font.</summary>
    public string? Font { get; set; }
    /// <summary>A contrasting edge around each glyph (alpha 0: none), so text stays readable on any ground.</summary>
    public Rgba Outline { get; set; }
    /// <summary>The edge's width in design units.</summary>
    public float OutlineWidth { get; set; }
    [Obsolete("Use Font.")] public string? font { get => Font; set => Font = value; }
    [Obsolete("Use Outline.")] public Rgba outline { get => Outline; set => Outline = value; }
    [Obsolete("Use OutlineWidth.")] public float outlineWidth { get => OutlineWidth; set => OutlineWidth = value; }

    /// <summary>Width of the longest line, unwrapped.</summary>
    public float PreferredWidth => Layout(null).Width;
    /// <summary>Height of all lines (wrapped at the current width when wrapping).</summary>
    public float PreferredHeight => Layout(Wrap ? Element.ScreenRect.W : null).Height;
    [Obsolete("Use PreferredWidth.")] public float preferredWidth => PreferredWidth;
    [Obsolete("Use PreferredHeight.")] public float preferredHeight => PreferredHeight;

    /// <summary>Sizes the element to the text's preferred width and height.</summary>
    public void SizeToText() => Element.SizeDelta = new System.Numerics.Vector2(PreferredWidth, PreferredHeight);

    /// <summary>
    /// Sets the size to <paramref name="size"/>, shrunk where needed so the widest line fits the
    /// element's width: a long name on a fixed plate stays on it instead of running off both sides.
    /// </summary>
    public void FitWidth(float size)
    {
        FontSize = size;
        float room = Element.ScreenRect.W;
        // Glyph advances scale nearly, not exactly, with the size: a second pass settles it.
        for (int i = 0; i < 2 && room > 0 && PreferredWidth > room; i++)
            FontSize *= room / PreferredWidth;
    }

    private TextLayout Layout(float? wrapWidth)
    {
        float w = wrapWidth ?? -1;
        if (_layout == null || !ReferenceEquals(_layoutText, _text) || _layoutSize != FontSize || _layoutWrap != w)
        {
            var m = (Element?.Host?.Context ?? Ambient.Current).Text;
            _layout = TextLayout.Build(_text, FontSize, wrapWidth, m, _richText);
            _layoutText = _text; _layoutSize = FontSize; _layoutWrap = w;
        }
        return _layout;
    }

    public override void Draw(DrawList list, RectF rect, Rgba tint, RectF? clip)
    {
        if (_text.Length == 0) return;
        var baseColor = Color.Multiply(tint).Multiply(StateTint());
        if (baseColor.A <= 0) return;
        var layout = Layout(Wrap ? rect.W : null);
        int col = (int)Alignment % 3, row = (int)Alignment / 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.H - layout.Height) / 2, _ => rect.Bottom - layout.Height };
        foreach (var line in layout.Lines)
        {
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.W - line.Width) / 2, _ => rect.Right - line.Width };
            foreach (var r in line.Runs)
            {
                var c = r.Color is { } rc ? rc.WithAlpha(rc.A * baseColor.A).Multiply(new Rgba(tint.R, tint.G, tint.B)) : baseColor;
                var edge = OutlineWidth > 0 && Outline.A > 0 ? Outline.WithAlpha(Outline.A * c.A) : default;
                list.Text(r.Text, new(x + r.X, y + line.Height - r.Height), new(r.Width, r.Height), r.Size, c, clip, Font, edge, edge.A > 0 ? OutlineWidth : 0);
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
