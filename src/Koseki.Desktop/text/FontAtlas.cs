using System.Numerics;
using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Text;

/// <summary>
/// Glyph atlases of the game font, one per bucketed pixel size, holding exactly the codepoints
/// seen so far. An atlas is rebuilt (on the main thread, before drawing) when new codepoints
/// arrive, so typed names render with real glyphs.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    private const int MaxPixelSize = 256;
    private readonly FontMeasurer _measurer;
    private readonly ILog _log;
    private readonly Dictionary<int, (Font Font, int Generation)> _atlases = new();
    private readonly HashSet<int> _reportedMissing = new();
    private int[] _codepoints = [];
    private int _codepointGeneration = -1;

    public FontAtlas(FontMeasurer measurer, ILog log)
    {
        _measurer = measurer;
        _log = log;
    }

    /// <summary>Rounds a pixel height up to a size in a ~12% geometric series, so a few atlases serve all sizes.</summary>
    public static int Bucket(float pixelHeight)
    {
        if (pixelHeight <= 8) return 8;
        double k = Math.Ceiling(6 * Math.Log2(pixelHeight / 8.0) - 1e-6);
        return Math.Min(MaxPixelSize, (int)Math.Ceiling(8 * Math.Pow(2, k / 6)));
    }

    /// <summary>The atlas for text whose glyph box (ascender to descender) is <paramref name="pixelHeight"/> pixels.</summary>
    public Font Get(float pixelHeight)
    {
        var font = _measurer.Font;
        if (font is null) return Raylib.GetFontDefault();
        int size = Bucket(pixelHeight);
        int generation = _measurer.Generation;
        if (_atlases.TryGetValue(size, out var entry) && entry.Generation == generation) return entry.Font;
        if (Owned(entry.Font))
        {
            Rlgl.DrawRenderBatchActive(); // queued quads may still sample the old texture
            Raylib.UnloadFont(entry.Font);
        }
        var built = Build(font, size, generation);
        _atlases[size] = (built, generation);
        return built;
    }

    private unsafe Font Build(TrueTypeFont font, int size, int generation)
    {
        if (_codepointGeneration != generation)
        {
            var list = new List<int>();
            foreach (var c in _measurer.Seen)
            {
                if (font.Has(c)) list.Add(c);
            }
            list.Sort();
            _codepoints = list.ToArray();
            _codepointGeneration = generation;
        }
        Font f;
        fixed (byte* data = font.Data)
        fixed (int* cps = _codepoints)
        fixed (byte* ext = ".ttf\0"u8)
            f = Raylib.LoadFontFromMemory((sbyte*)ext, data, font.Data.Length, size, cps, _codepoints.Length);
        if (f.Texture.Id == 0)
        {
            _log.Error($"font: atlas for {size}px could not be built; using the default font");
            return Raylib.GetFontDefault();
        }
        Render.TextureLook.Flat(f.Texture);
        return f;
    }

    // Raylib's built-in font stands in when an atlas fails; it is not ours to unload.
    private static bool Owned(Font f) => f.Texture.Id != 0 && f.Texture.Id != Raylib.GetFontDefault().Texture.Id;

    public void Dispose()
    {
        foreach (var (f, _) in _atlases.Values)
            if (Owned(f)) Raylib.UnloadFont(f);
        _atlases.Clear();
    }

    /// <summary>Draws one line with the measurer's advances so drawn text matches measured text.</summary>
    public void DrawLine(string text, Vector2 topLeftPx, float emPx, Color color)
    {
        if (_measurer.Font is null)
        {
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeftPx, emPx, emPx / 10, color);
            return;
        }
        _measurer.Note(text);
        float boxPx = emPx * _measurer.Height;
        var atlas = Get(boxPx);
        float x = MathF.Round(topLeftPx.X), y = MathF.Round(topLeftPx.Y);
        foreach (var rune in text.EnumerateRunes())
        {
            int c = GlyphVariants.Resolve(_measurer.Font, rune.Value);
            if (c > 0x20 && _measurer.Font.Has(c))
                Raylib.DrawTextCodepoint(atlas, c, new Vector2(MathF.Round(x), y), boxPx, color);
            else if (c > 0x20 && _reportedMissing.Add(c))
                _log.Warn($"font: no glyph for U+{c:X4}; it is left out");
            x += _measurer.Advance(c, emPx);
        }
    }
}
