using System.Numerics;

namespace Koseki.Game.Platform;

public enum DrawKind : byte { Rect, Sprite, Text }

/// <summary>
/// One drawing command in design units. The game lays everything out (text included, through
/// the host's <see cref="ITextMeasurer"/>); a renderer only scales design units to pixels.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;            // Rect/Sprite: the area. Text: the run's top-left and its measured size.
    public Rgba Color;            // fill, tint or text colour (alpha included)
    public float CornerRadius;    // Rect only
    public float Rotation;        // degrees about the rect's centre (Sprite)
    public float Fill;            // Sprite: radial fill 0..1 clockwise from the top; 1 = whole sprite
    public float FontSize;        // Text: size in design units
    public string? Text;          // Text: one line of one style
    public string? Sprite;        // Sprite: asset name, e.g. "mine/normal"
    public string? Font;          // Text: font resource name; null = the game's default font
    public RectF? Clip;           // scroll views clip their content
    public Rgba Outline;          // Text: outline colour (alpha 0: none)
    public float OutlineWidth;    // Text: outline width in design units
}

/// <summary>The frame's commands in painter's order (later ones on top).</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];
    public int Count { get; private set; }
    public Rgba Background { get; set; } = Rgba.Black;
    /// <summary>Screen shake offset in design units (vibration on the desktop).</summary>
    public Vector2 Shake { get; set; }

    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear() { Count = 0; Shake = default; }

    public void Add(in DrawCommand c)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = c;
    }

    public void Rect(RectF r, Rgba color, float cornerRadius = 0, RectF? clip = null) =>
        Add(new DrawCommand { Kind = DrawKind.Rect, Rect = r, Color = color, CornerRadius = cornerRadius, Clip = clip });

    public void Sprite(string sprite, RectF r, Rgba tint, float fill = 1f, float rotation = 0, RectF? clip = null) =>
        Add(new DrawCommand { Kind = DrawKind.Sprite, Sprite = sprite, Rect = r, Color = tint, Fill = fill, Rotation = rotation, Clip = clip });

    public void Text(string text, Vector2 topLeft, Vector2 size, float fontSize, Rgba color, RectF? clip = null, string? font = null, Rgba outline = default, float outlineWidth = 0) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Rect = new RectF(topLeft.X, topLeft.Y, size.X, size.Y), FontSize = fontSize, Color = color, Clip = clip, Font = font, Outline = outline, OutlineWidth = outlineWidth });
}
