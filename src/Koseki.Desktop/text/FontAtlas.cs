using System.Numerics;
using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Text;

/// <summary>
/// Glyph atlases of the game font (and of its Latin face), one per face and bucketed pixel size,
/// holding exactly the codepoints seen so far. An atlas is rebuilt (on the main thread, before
/// drawing) when new codepoints arrive, so typed names render with real glyphs.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    private const int MaxPixelSize = 256;
    private readonly FontMeasurer _measurer;
    private readonly ILog _log;
    private readonly Dictionary<(bool Latin, int Size), (Font Font, int Generation)> _atlases = new();
    private readonly HashSet<int> _reportedMissing = new();
    private readonly int[][] _codepoints = [[], []];
    private readonly int[] _codepointGeneration = [-1, -1];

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
    public Font Get(float pixelHeight, bool latin = false)
    {
        var font = latin ? _measurer.Latin : _measurer.Font;
        if (font is null) return Raylib.GetFontDefault();
        int size = Bucket(pixelHeight);
        int generation = _measurer.Generation;
        if (_atlases.TryGetValue((latin, size), out var entry) && entry.Generation == generation) return entry.Font;
        if (Owned(entry.Font))
        {
            Rlgl.DrawRenderBatchActive(); // queued quads may still sample the old texture
            Raylib.UnloadFont(entry.Font);
        }
        var built = Build(font, latin, size, generation);
        _atlases[(latin, size)] = (built, generation);
        return built;
    }

    private unsafe Font Build(TrueTypeFont font, bool latin, int size, int generation)
    {
        int face = latin ? 1 : 0;
        if (_codepointGeneration[face] != generation)
        {
            var list = new List<int>();
            foreach (var c in _measurer.Seen)
            {
                if (_measurer.IsLatin(c) == latin && font.Has(c)) list.Add(c);
            }
            list.Sort();
            _codepoints[face] = list.ToArray();
            _codepointGeneration[face] = generation;
        }
        Font f;
        var codepoints = _codepoints[face];
        fixed (byte* data = font.Data)
        fixed (int* cps = codepoints)
        fixed (byte* ext = ".ttf\0"u8)
            f = Raylib.LoadFontFromMemory((sbyte*)ext, data, font.Data.Length, size, cps, codepoints.Length);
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
        float latinBoxPx = emPx * _measurer.LatinHeight;
        Font? latinAtlas = null;
        float x = MathF.Round(topLeftPx.X), y = MathF.Round(topLeftPx.Y);
        float latinY = MathF.Round(topLeftPx.Y + _measurer.LatinDrop * emPx);
        foreach (var rune in text.EnumerateRunes())
        {
            if (_measurer.IsLatin(rune.Value))
            {
                latinAtlas ??= Get(latinBoxPx, latin: true);
                if (rune.Value > 0x20)
                    Raylib.DrawTextCodepoint(latinAtlas.Value, rune.Value, new Vector2(MathF.Round(x), latinY), latinBoxPx, color);
                x += _measurer.Advance(rune.Value, emPx);
                continue;
            }
            int c = GlyphVariants.Resolve(_measurer.Font, rune.Value);
            if (c > 0x20 && _measurer.Font.Has(c))
                Raylib.DrawTextCodepoint(atlas, c, new Vector2(MathF.Round(x), y), boxPx, color);
            else if (c > 0x20 && _reportedMissing.Add(c))
                _log.Warn($"font: no glyph for U+{c:X4}; it is left out");
            x += _measurer.Advance(c, emPx);
        }
    }
}
