/*
 * Encodes a raw RGBA byte buffer as a PNG file. Write emits the signature, then the header, image
 * data and end chunks, in the order the format demands. The pixels are filtered and compressed in
 * memory first, because each chunk states its length before its data. A checksum over type and
 * data closes each chunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Koseki.ArtGen;

/// <summary>Minimal PNG writer: 8-bit RGBA, straight alpha, adaptive per-row filters.</summary>
public static class Png
{
    static readonly uint[] CrcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Returns the register without the final inversion, so a result can be passed back in as crc
    /// to carry on over another span. WriteChunk chains type and data this way and inverts once at
    /// the end.
    /// </summary>
    public static uint Crc32(ReadOnlySpan<byte> data, uint crc = 0xFFFFFFFFu)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static void Write(string path, int width, int height, byte[] rgba)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var fs = File.Create(path);
        fs.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // colour type RGBA
        WriteChunk(fs, "IHDR", ihdr);
        WriteChunk(fs, "IDAT", Compress(width, height, rgba));
        WriteChunk(fs, "IEND", []);
    }

    static byte[] Compress(int w, int h, byte[] rgba)
    {
        int stride = w * 4;
        using var ms = new MemoryStream();
        // Disposing the compressor before ms is read flushes its last block and trailer; leaveOpen
        // keeps ms usable for that.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var prev = new byte[stride];
            var best = new byte[stride + 1];
            var trial = new byte[stride + 1];
            for (int y = 0; y < h; y++)
            {
                var row = rgba.AsSpan(y * stride, stride);
                long bestScore = long.MaxValue;
                for (byte f = 0; f < 5; f++)
                {
                    trial[0] = f;
                    long score = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= 4 ? row[i - 4] : 0, b = prev[i], c = i >= 4 ? prev[i - 4] : 0;
                        int pred = f switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => Paeth(a, b, c) };
                        byte v = (byte)(row[i] - pred);
                        trial[i + 1] = v;
                        // Residuals count as signed distances from zero, so 250 costs 6. The
                        // filter with the smallest sum wins, and a tie keeps the lower filter
                        // number.
                        score += v < 128 ? v : 256 - v;
                    }
                    if (score < bestScore) { bestScore = score; Array.Copy(trial, best, stride + 1); }
                }
                z.Write(best);
                // Filters predict from unfiltered bytes, so the raw row is kept here, not best.
                row.CopyTo(prev);
            }
        }
        return ms.ToArray();
    }

    static int Paeth(int a, int b, int c)
    {
        // With a = 10, b = 20 and c = 12, p is 18 and the distances are 8, 2 and 6, so b is
        // chosen. Ties go to a, then b, the order decoders repeat.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(data, Crc32(typeBytes)) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}
