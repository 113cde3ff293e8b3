using System.Numerics;
using Koseki.Desktop.Text;
using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Render;

/// <summary>
/// Draws a frame's <see cref="DrawList"/> at window pixel scale (no design-size target), so text
/// and edges stay sharp at any window size. The design area is kept in a canvas texture of the
/// viewport's pixel size: each frame only the areas whose commands changed are drawn again, and
/// presenting copies the canvas to the window.
/// </summary>
public sealed partial class Renderer : IDisposable
{
    private static readonly Color BarColor = new(10, 10, 14, 255);
    private readonly SpriteCache _sprites;
    private readonly FontAtlas _fonts;
    private readonly ILog _log;
    private readonly HashSet<string> _unknownFonts = new(StringComparer.Ordinal);
    private readonly FrameDiff _diff = new();
    private RenderTexture2D _canvas;
    private Letterbox _canvasBox;
    /// <summary>The area being drawn, in canvas pixels; every scissor lies inside it.</summary>
    private RectF _region;
    private RectF? _scissor;

    /// <summary>The one font resource the game names: the bundled rounded gothic.</summary>
    public const string GameFont = "corp_round_v2";

    public Renderer(SpriteCache sprites, FontAtlas fonts, ILog log)
    {
        _sprites = sprites;
        _fonts = fonts;
        _log = log;
    }

    /// <summary>
    /// Brings the canvas up to date with <paramref name="list"/>, drawing only what changed.
    /// Call outside BeginDrawing/EndDrawing. Returns whether the canvas changed.
    /// </summary>
    public bool Compose(DrawList list, Letterbox box)
    {
        var canvasBox = CanvasBox(box);
        if (_canvas.Id == 0 || canvasBox != _canvasBox)
        {
            if (_canvas.Id != 0) Raylib.UnloadRenderTexture(_canvas);
            _canvas = Raylib.LoadRenderTexture((int)canvasBox.WindowSize.X, (int)canvasBox.WindowSize.Y);
            TextureLook.Flat(_canvas.Texture);
            TextureLook.Flat(Rlgl.GetTextureIdDefault()); // what plain rectangles are drawn with
            _canvasBox = canvasBox;
            _diff.Reset();
        }
        _diff.Compare(list);
        if (!_diff.Changed) return false;
        _sprites.Prepare(list.Items);

        Raylib.BeginTextureMode(_canvas);
        TextureLook.BeginBlend();
        var shaken = canvasBox with { Offset = list.Shake * canvasBox.Scale };
        if (_diff.Full) DrawRegion(list, shaken, new RectF(0, 0, canvasBox.WindowSize.X, canvasBox.WindowSize.Y));
        else
            foreach (var r in _diff.Rects) DrawRegion(list, shaken, PixelRegion(canvasBox.ToPixel(r), canvasBox.WindowSize));
        TextureLook.EndBlend();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Copies the canvas into the window, with bars where the design does not reach. Call between BeginDrawing and EndDrawing.</summary>
    public void Present(Letterbox box)
    {
        if (_canvas.Id == 0) { Raylib.ClearBackground(BarColor); return; }
        var size = _canvasBox.WindowSize;
        var at = new Vector2(MathF.Round(box.Offset.X), MathF.Round(box.Offset.Y));
        TextureLook.BeginBlend();
        DrawBars(at, size, box.WindowSize);
        // The canvas is opaque, so drawing it with the same blending copies it.
        Raylib.DrawTextureRec(_canvas.Texture, new Rectangle(0, 0, size.X, -size.Y), at, Color.White);
        TextureLook.EndBlend();
    }

    /// <summary>Fills only what the canvas does not cover.</summary>
    private static void DrawBars(Vector2 at, Vector2 size, Vector2 window)
    {
        if (at.X > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, at.X, window.Y), BarColor);
        if (at.X + size.X < window.X) Raylib.DrawRectangleRec(new Rectangle(at.X + size.X, 0, window.X - at.X - size.X, window.Y), BarColor);
        if (at.Y > 0) Raylib.DrawRectangleRec(new Rectangle(0, 0, window.X, at.Y), BarColor);
        if (at.Y + size.Y < window.Y) Raylib.DrawRectangleRec(new Rectangle(0, at.Y + size.Y, window.X, window.Y - at.Y - size.Y), BarColor);
    }

    /// <summary>The viewport at whole pixels, with its top-left at the canvas origin.</summary>
    private static Letterbox CanvasBox(Letterbox box)
    {
        var v = box.Viewport;
        return new Letterbox(box.Scale, Vector2.Zero, new Vector2(MathF.Max(1, MathF.Round(v.W)), MathF.Max(1, MathF.Round(v.H))));
    }

    private static RectF PixelRegion(RectF r, Vector2 canvas)
    {
        float x = MathF.Max(0, MathF.Floor(r.X)), y = MathF.Max(0, MathF.Floor(r.Y));
        float right = MathF.Min(canvas.X, MathF.Ceiling(r.Right)), bottom = MathF.Min(canvas.Y, MathF.Ceiling(r.Bottom));
        return new RectF(x, y, MathF.Max(0, right - x), MathF.Max(0, bottom - y));
    }

    /// <summary>Draws the background and every command that touches <paramref name="region"/> (canvas pixels), inside it only.</summary>
    private void DrawRegion(DrawList list, Letterbox box, RectF region)
    {
        if (region.W <= 0 || region.H <= 0) return;
        _region = region;
        _scissor = null;
        SetClip(null, box);
        Raylib.DrawRectangleRec(Px(region), ToColor(list.Background));
        foreach (ref readonly var c in list.Items)
        {
            if (!FrameDiff.Overlaps(box.ToPixel(FrameDiff.Bounds(c)), region)) continue;
            SetClip(c.Clip, box);
            switch (c.Kind)
            {
                case DrawKind.Rect: DrawRect(c, box); break;
                case DrawKind.Sprite: DrawSprite(c, box); break;
                case DrawKind.Text: DrawText(c, box); break;
            }
        }
        Raylib.EndScissorMode();
        _scissor = null;
    }

    /// <summary>Scissors to the command's clip (design units) within the region being drawn.</summary>
    private void SetClip(RectF? clip, Letterbox box)
    {
        var r = clip is { } c ? FrameDiff.Intersect(PixelRegion(box.ToPixel(c), box.WindowSize), _region) : _region;
        if (r == _scissor) return;
        _scissor = r;
        Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.W, (int)r.H);
    }

    private void DrawRect(in DrawCommand c, Letterbox box)
    {
        var r = Px(box.ToPixel(c.Rect));
        var color = ToColor(c.Color);
        float radius = MathF.Min(c.CornerRadius * box.Scale, MathF.Min(r.Width, r.Height) / 2);
        if (radius <= 0.5f || r.Width <= 0 || r.Height <= 0) { Raylib.DrawRectangleRec(r, color); return; }
        // Without multisampling the corners come from an anti-aliased disc texture; the pieces
        // share edges and never overlap, so a translucent plate blends once everywhere.
        var disc = Disc();
        float half = disc.Width / 2f;
        float x0 = r.X, x1 = r.X + radius, x2 = r.X + r.Width - radius, y0 = r.Y, y1 = r.Y + radius, y2 = r.Y + r.Height - radius;
        Raylib.DrawRectangleRec(new Rectangle(x1, y0, x2 - x1, r.Height), color);
        Raylib.DrawRectangleRec(new Rectangle(x0, y1, radius, y2 - y1), color);
        Raylib.DrawRectangleRec(new Rectangle(x2, y1, radius, y2 - y1), color);
        Raylib.DrawTexturePro(disc, new Rectangle(0, 0, half, half), new Rectangle(x0, y0, radius, radius), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(disc, new Rectangle(half, 0, half, half), new Rectangle(x2, y0, radius, radius), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(disc, new Rectangle(0, half, half, half), new Rectangle(x0, y2, radius, radius), Vector2.Zero, 0, color);
        Raylib.DrawTexturePro(disc, new Rectangle(half, half, half, half), new Rectangle(x2, y2, radius, radius), Vector2.Zero, 0, color);
    }

    private Texture2D _disc;

    /// <summary>A white disc whose edge alpha is the pixel's coverage, mipmapped for small corners.</summary>
    private Texture2D Disc()
    {
        if (_disc.Id != 0) return _disc;
        const int size = 128;
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        float centre = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // 4×4 samples per pixel give the coverage of the disc's edge.
                int inside = 0;
                for (int sy = 0; sy < 4; sy++)
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float dx = x + (sx + 0.5f) / 4 - centre, dy = y + (sy + 0.5f) / 4 - centre;
                        if (dx * dx + dy * dy <= centre * centre) inside++;
                    }
                if (inside > 0) Raylib.ImageDrawPixel(ref img, x, y, new Color(255, 255, 255, inside * 255 / 16));
            }
        Raylib.ImageMipmaps(ref img);
        _disc = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        TextureLook.Sprite(_disc);
        return _disc;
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

    internal static Rectangle Px(RectF r) => new(r.X, r.Y, r.W, r.H);

    internal static Color ToColor(Rgba c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        if (_canvas.Id != 0) Raylib.UnloadRenderTexture(_canvas);
        _canvas = default;
        if (_disc.Id != 0) Raylib.UnloadTexture(_disc);
        _disc = default;
        _sprites.Dispose();
        _fonts.Dispose();
    }
}
