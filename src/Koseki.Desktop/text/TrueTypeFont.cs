/*
 * Parses a font's bytes once into a codepoint-to-glyph map and an array of advances indexed by
 * glyph, and keeps the bytes so FontAtlas can pass them to Raylib. Load and Parse lead to the
 * private constructor, which locates each table through the directory and reads the metrics before
 * the character map. That order matters, because the map readers drop glyph indices that fall
 * outside the advance array. After construction, Has and Advance are dictionary lookups.
 */
using System.Buffers.Binary;

namespace Koseki.Desktop.Text;

/// <summary>
/// The few tables of a TrueType/OpenType file that layout needs: which codepoints exist,
/// their advances and the vertical metrics. Read once; lookups allocate nothing.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Holds only codepoints whose glyph index is non-zero and inside _advances, so Advance can
    /// index that array without a check of its own.
    /// </summary>
    private readonly Dictionary<int, ushort> _glyphs = new();
    private readonly ushort[] _advances;

    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    /// <summary>Negative below the baseline, as stored.</summary>
    public int Descender { get; }
    public int LineGap { get; }
    public IReadOnlyCollection<int> Codepoints => _glyphs.Keys;

    private TrueTypeFont(byte[] data)
    {
        Data = data;
        var tables = ReadDirectory(data);
        var head = Table(tables, "head");
        UnitsPerEm = U16(data, head + 18);
        var hhea = Table(tables, "hhea");
        Ascender = S16(data, hhea + 4);
        Descender = S16(data, hhea + 6);
        LineGap = S16(data, hhea + 8);
        int longMetrics = U16(data, hhea + 34);
        int glyphCount = U16(data, Table(tables, "maxp") + 4);
        var hmtx = Table(tables, "hmtx");
        _advances = new ushort[glyphCount];
        // The table stores full 4-byte entries for the first longMetrics glyphs only, and later
        // glyphs repeat the last advance. With longMetrics 3 and five glyphs, glyphs 3 and 4 both
        // read entry 2.
        for (int g = 0; g < glyphCount; g++)
            _advances[g] = (ushort)U16(data, hmtx + 4 * Math.Min(g, longMetrics - 1));
        ReadCmap(data, Table(tables, "cmap"));
    }

    public static TrueTypeFont Load(string path) => Parse(File.ReadAllBytes(path));

    public static TrueTypeFont Parse(byte[] data)
    {
        // Truncated data surfaces as a range exception from the span slices and is rethrown as
        // InvalidDataException. The InvalidDataException thrown for a missing table or cmap passes
        // the filter unchanged.
        try { return new TrueTypeFont(data); }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or KeyNotFoundException)
        {
            throw new InvalidDataException("not a usable TrueType font", e);
        }
    }

    public bool Has(int codepoint) => _glyphs.ContainsKey(codepoint);

    /// <summary>Advance width in font units; 0 for a codepoint the font lacks.</summary>
    public int Advance(int codepoint) => _glyphs.TryGetValue(codepoint, out var g) ? _advances[g] : 0;

    private static Dictionary<string, int> ReadDirectory(byte[] d)
    {
        int n = U16(d, 4);
        var map = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            // Records of 16 bytes follow a 12-byte header, with the table offset 8 bytes in:
            // record 2 starts at 44 and its offset is read at 52.
            int rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            map[tag] = (int)U32(d, rec + 8);
        }
        return map;
    }

    private static int Table(Dictionary<string, int> t, string tag) =>
        t.TryGetValue(tag, out var o) ? o : throw new InvalidDataException($"font has no '{tag}' table");

    private void ReadCmap(byte[] d, int cmap)
    {
        int count = U16(d, cmap + 2);
        // Prefer the full-repertoire subtable (format 12) when there is one.
        int best = -1, bestFormat = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(d, cmap + 4 + 8 * i), encoding = U16(d, cmap + 6 + 8 * i);
            int sub = cmap + (int)U32(d, cmap + 8 + 8 * i);
            int format = U16(d, sub);
            bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
            if (!unicode || format is not (4 or 12)) continue;
            // The strict comparison keeps the first subtable among equals, while a format 12 still
            // replaces a format 4.
            if (format > bestFormat) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException("font has no Unicode cmap");
        if (bestFormat == 12) ReadFormat12(d, best); else ReadFormat4(d, best);
    }

    private void ReadFormat4(byte[] d, int s)
    {
        int segs = U16(d, s + 6) / 2;
        // Four parallel arrays lie end to end, with one padding word after the first. For 3
        // segments they start at s+14, s+22, s+28 and s+34.
        int ends = s + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int i = 0; i < segs; i++)
        {
            int end = U16(d, ends + 2 * i), start = U16(d, starts + 2 * i);
            int delta = S16(d, deltas + 2 * i), rangeOffset = U16(d, ranges + 2 * i);
            // 0xFFFF is skipped because the closing segment uses it as an end marker.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                // The sum wraps at 16 bits: codepoint 65 with delta -29 gives glyph 36.
                if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    // The offset counts from the position of this segment's own range entry, not
                    // from the start of the array. A stored 0 means no glyph, so the delta must
                    // not be added to it.
                    g = U16(d, ranges + 2 * i + rangeOffset + 2 * (c - start));
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                if (g != 0 && g < _advances.Length) _glyphs[c] = (ushort)g;
            }
        }
    }

    private void ReadFormat12(byte[] d, int s)
    {
        long groups = U32(d, s + 12);
        for (long i = 0; i < groups; i++)
        {
            int rec = s + 16 + (int)(12 * i);
            long start = U32(d, rec), end = U32(d, rec + 4), g = U32(d, rec + 8);
            // Glyph indices rise in step with codepoints: a group from 0x3041 to 0x3043 starting
            // at glyph 100 yields 100, 101 and 102.
            for (long c = start; c <= end; c++, g++)
                if (g != 0 && g < _advances.Length) _glyphs[(int)c] = (ushort)g;
        }
    }

    /// <summary>
    /// Font files are big-endian. AsSpan throws ArgumentOutOfRangeException past the end of the
    /// data, which Parse relies on to reject short files.
    /// </summary>
    private static int U16(byte[] d, int o) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(o, 2));
    private static int S16(byte[] d, int o) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(o, 2));
    private static long U32(byte[] d, int o) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(o, 4));
}
