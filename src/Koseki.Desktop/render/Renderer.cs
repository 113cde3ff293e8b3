using System.Numerics;
using Koseki.Desktop.Text;
using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Render;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> straight to the backbuffer at window pixel scale
/// (no offscreen design-size target), so text and edges stay sharp at any window size.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    private static readonly Color BarColor = new(10, 10, 14, 255);
    private readonly SpriteCache _sprites;
    private readonly FontAtlas _fonts;
    private readonly ILog _log;
    private readonly HashSet<string> _unknownFonts = new(StringComparer.Ordinal);
    private RectF? _clip;

    /// <summary>The one font resource the game names: the bundled rounded gothic.</summary>
    public const string GameFont = "corp_round_v2";

    public Renderer(SpriteCache sprites, FontAtlas fonts, ILog log)
    {
        _sprites = sprites;
        _fonts = fonts;
        _log = log;
    }

    /// <summary>Call between BeginDrawing and EndDrawing.</summary>
    public void Draw(DrawList list, Letterbox box)
    {
        Raylib.ClearBackground(BarColor);
        var view = box.Viewport;
        Raylib.DrawRectangleRec(Px(view), ToColor(list.Background));
        var shaken = box with { Offset = box.Offset + list.Shake * box.Scale };
        _clip = null;
        foreach (ref readonly var c in list.Items)
        {
            SetClip(c.Clip, shaken);
            switch (c.Kind)
            {
                case DrawKind.Rect: DrawRect(c, shaken); break;
                case DrawKind.Sprite: DrawSprite(c, shaken); break;
                case DrawKind.Text: DrawText(c, shaken); break;
            }
        }
        SetClip(null, shaken);
        DrawBars(box);
    }

    private void SetClip(RectF? clip, Letterbox box)
    {
        if (clip == _clip) return;
        if (_clip is not null) Raylib.EndScissorMode();
        _clip = clip;
        if (clip is { } r)
        {
            var p = box.ToPixel(r);
            int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(p.Right) - x), Math.Max(0, (int)MathF.Ceiling(p.Bottom) - y));
        }
    }

    private static void DrawRect(in DrawCommand c, Letterbox box)
    {
        var r = Px(box.ToPixel(c.Rect));
        var color = ToColor(c.Color);
        float radius = c.CornerRadius * box.Scale;
        float shortSide = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || shortSide <= 0) Raylib.DrawRectangleRec(r, color);
        else Raylib.DrawRectangleRounded(r, MathF.Min(1f, 2 * radius / shortSide), Math.Clamp((int)(radius / 2), 4, 24), color);
    }

    private void DrawText(in DrawCommand c, Letterbox box)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        if (c.Font is { } name && name != GameFont && _unknownFonts.Add(name))
            _log.Warn($"font: no font resource '{name}'; drawing with {GameFont}");
        var at = box.ToPixel(new Vector2(c.Rect.X, c.Rect.Y));
        float em = c.FontSize * box.Scale;
        if (c.OutlineWidth > 0 && c.Outline.A > 0)
        {
            // Eight offset copies in the edge colour under the text make its outline.
            float w = MathF.Max(1f, c.OutlineWidth * box.Scale);
            var edge = ToColor(c.Outline);
            foreach (var (dx, dy) in OutlineOffsets)
                _fonts.DrawLine(c.Text, at + new Vector2(dx * w, dy * w), em, edge);
        }
        _fonts.DrawLine(c.Text, at, em, ToColor(c.Color));
    }

    private static readonly (float, float)[] OutlineOffsets =
        [(-1, 0), (1, 0), (0, -1), (0, 1), (-0.7f, -0.7f), (0.7f, -0.7f), (-0.7f, 0.7f), (0.7f, 0.7f)];

    private static void DrawBars(Letterbox box)
    {
        var v = box.Viewport;
        var w = box.WindowSize;
        if (v.X > 0) { Raylib.DrawRectangleRec(new Rectangle(0, 0, v.X, w.Y), BarColor); Raylib.DrawRectangleRec(new Rectangle(v.Right, 0, w.X - v.Right, w.Y), BarColor); }
        if (v.Y > 0) { Raylib.DrawRectangleRec(new Rectangle(0, 0, w.X, v.Y), BarColor); Raylib.DrawRectangleRec(new Rectangle(0, v.Bottom, w.X, w.Y - v.Bottom), BarColor); }
    }

    internal static Rectangle Px(RectF r) => new(r.X, r.Y, r.W, r.H);

    internal static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        _sprites.Dispose();
        _fonts.Dispose();
    }
}
