using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Desktop;

/// <summary>
/// Fits the portrait design (828 × 1792 units) into a window of any size, centred, with bars
/// on the sides that do not fit. Maps both ways between window pixels and design units.
/// </summary>
public readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 WindowSize)
{
    public static Letterbox Fit(float windowWidth, float windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        float scale = Math.Min(w / Design.Width, h / Design.Height);
        var offset = new Vector2((w - Design.Width * scale) / 2, (h - Design.Height * scale) / 2);
        return new Letterbox(scale, offset, new Vector2(w, h));
    }

    /// <summary>The design area in window pixels.</summary>
    public RectF Viewport => new(Offset.X, Offset.Y, Design.Width * Scale, Design.Height * Scale);

    public Vector2 ToDesign(Vector2 pixel) => (pixel - Offset) / Scale;

    public Vector2 ToPixel(Vector2 design) => design * Scale + Offset;

    public RectF ToPixel(RectF design) =>
        new(design.X * Scale + Offset.X, design.Y * Scale + Offset.Y, design.W * Scale, design.H * Scale);

    /// <summary>Initial window size: about 88% of the monitor's height, in the design's aspect, never wider than the monitor.</summary>
    public static (int Width, int Height) InitialWindow(int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0) return (414, 896);
        float h = monitorHeight * 0.88f;
        float w = h * Design.Width / Design.Height;
        if (w > monitorWidth * 0.95f) { w = monitorWidth * 0.95f; h = w * Design.Height / Design.Width; }
        return ((int)MathF.Round(w), (int)MathF.Round(h));
    }
}
