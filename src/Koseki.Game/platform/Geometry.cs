/*
 * Provides the immutable colour and rectangle values used for drawing and hit testing, and the
 * fixed design size they are laid out in. Operations return new values and leave their operands
 * unchanged.
 */
using System.Numerics;

namespace Koseki.Game.Platform;

/// <summary>A colour with float channels in 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1, 1, 1, 1);
    public static readonly Rgba Black = new(0, 0, 0, 1);
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public Rgba WithAlpha(float a) => this with { A = a };

    /// <summary>
    /// Combines tints channel by channel: white changes nothing, and two alphas of 0.5 give 0.25.
    /// </summary>
    public Rgba Multiply(Rgba o) => new(R * o.R, G * o.G, B * o.B, A * o.A);

    /// <summary>Parses "#rrggbb" or "#rrggbbaa"; null when it is not one.</summary>
    public static Rgba? FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length is not (6 or 8)) return null;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return null;
        // Six digits get full alpha appended: ff8000 becomes ff8000ff, which gives R 1, G 128/255
        // = 0.502, B 0, A 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Rgba(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }
}

/// <summary>A rectangle in design units (828 × 1792 portrait), origin top-left, y down.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    /// <summary>
    /// Left and top edges are inside, right and bottom are not, so rectangles sharing an edge don't
    /// both claim a point, and one of zero width or height contains none.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;
    public static RectF FromCenter(Vector2 c, float w, float h) => new(c.X - w / 2, c.Y - h / 2, w, h);
}

public static class Design
{
    public const float Width = 828f;
    public const float Height = 1792f;
}
