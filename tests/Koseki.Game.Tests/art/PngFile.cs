/*
 * Reads a PNG from disk and exposes its header fields and pixels. Read walks the chunks in order,
 * checking length and CRC before using their contents, and gathers the image data; Inflate then
 * decompresses it and Unfilter turns the rows back into plain RGBA bytes. Broken structure raises
 * InvalidDataException. Images in other formats still load, but with their header fields only.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Koseki.Game.Tests.Art;

/// <summary>Just enough of a PNG reader to check the bundled sprites: header, chunk CRCs and the
/// decoded alpha channel of 8-bit RGBA images.</summary>
internal sealed class PngFile
{
    public int Width { get; private init; }
    public int Height { get; private init; }
    public byte BitDepth { get; private init; }
    public byte ColourType { get; private init; }
    /// <summary>
    /// Filled only for 8-bit RGBA. For other formats it stays empty and AlphaAt and PixelAt throw,
    /// so check BitDepth and ColourType first.
    /// </summary>
    byte[] _rgba = [];

    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Four bytes per pixel, rows from the top, alpha last; x and y are not checked against the
    /// image size.
    /// </summary>
    public byte AlphaAt(int x, int y) => _rgba[(y * Width + x) * 4 + 3];
    public (byte R, byte G, byte B, byte A) PixelAt(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    public static PngFile Read(string path)
    {
        var b = File.ReadAllBytes(path);
        if (b.Length < 8 || !b.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG signature");
        int pos = 8, width = 0, height = 0; byte depth = 0, type = 0;
        bool first = true, ended = false;
        using var idat = new MemoryStream();
        // 12 is the size of an empty chunk: four bytes each for length, type and CRC. Bytes after
        // IEND are not read.
        while (pos + 12 <= b.Length && !ended)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(pos));
            if (len < 0 || pos + 12 + len > b.Length) throw new InvalidDataException("chunk runs past the end");
            string kind = System.Text.Encoding.ASCII.GetString(b, pos + 4, 4);
            var body = b.AsSpan(pos + 8, len);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 8 + len));
            // The checksum covers the type and the body but not the length field, hence 4 + len
            // from pos + 4.
            if (Crc32(b.AsSpan(pos + 4, 4 + len)) != crc) throw new InvalidDataException($"bad CRC in {kind}");
            if (first && kind != "IHDR") throw new InvalidDataException("IHDR is not first");
            switch (kind)
            {
                case "IHDR":
                    if (len != 13) throw new InvalidDataException("IHDR length");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8]; type = body[9];
                    if (body[10] != 0 || body[11] != 0 || body[12] != 0) throw new InvalidDataException("unsupported compression, filter or interlace");
                    break;
                // The compressed stream may be split anywhere between IDAT chunks, so the pieces
                // are joined before inflating.
                case "IDAT": idat.Write(body); break;
                case "IEND": ended = true; break;
            }
            first = false;
            pos += 12 + len;
        }
        // The loop also stops when the bytes run out, so a truncated file is caught here.
        if (!ended) throw new InvalidDataException("no IEND");
        var png = new PngFile { Width = width, Height = height, BitDepth = depth, ColourType = type };
        if (depth == 8 && type == 6) png._rgba = Unfilter(Inflate(idat.ToArray()), width, height);
        return png;
    }

    static byte[] Inflate(byte[] z)
    {
        using var src = new ZLibStream(new MemoryStream(z), CompressionMode.Decompress);
        using var o = new MemoryStream();
        src.CopyTo(o);
        return o.ToArray();
    }

    static byte[] Unfilter(byte[] raw, int w, int h)
    {
        int stride = w * 4;
        // Each row carries one filter byte before its pixels: a 2 by 2 image has a stride of 8, so
        // 2 * 9 = 18 bytes come in and 16 go out.
        if (raw.Length != h * (stride + 1)) throw new InvalidDataException("image data has the wrong size");
        var o = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            byte f = raw[y * (stride + 1)];
            for (int i = 0; i < stride; i++)
            {
                int x = raw[y * (stride + 1) + 1 + i];
                // Neighbours come from the decoded output, not from raw, so rows and bytes must be
                // processed in order. Four bytes back is the same channel of the pixel to the
                // left; outside the image a neighbour counts as 0.
                int a = i >= 4 ? o[y * stride + i - 4] : 0, up = y > 0 ? o[(y - 1) * stride + i] : 0, c = i >= 4 && y > 0 ? o[(y - 1) * stride + i - 4] : 0;
                int pred = f switch
                {
                    0 => 0, 1 => a, 2 => up, 3 => (a + up) >> 1,
                    4 => Paeth(a, up, c),
                    _ => throw new InvalidDataException("unknown filter"),
                };
                // The cast keeps the low eight bits, as the filters work modulo 256: 200 + 100
                // becomes 44.
                o[y * stride + i] = (byte)(x + pred);
            }
        }
        return o;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c. With a = 10, b = 20, c = 12 the estimate is 18,
    /// the distances are 8, 2 and 6, and b is returned. Ties must go to a, then b, or the decoded
    /// pixels would differ from the encoder's.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (var v in data)
        {
            crc ^= v;
            // Handles one bit at a time, lowest first, which needs no lookup table.
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
