/*
 * Supplies repeatable randomness in two forms. Noise hashes lattice coordinates with a seed, so a
 * point's value does not depend on call order; Value and Tiled blend four such cells, and Fbm sums
 * layers of Value. Rng instead advances a state with each draw, so its results depend on the order
 * of calls.
 */
namespace Koseki.ArtGen;

/// <summary>Seeded value noise and fractal sums; deterministic for a given seed.</summary>
public static class Noise
{
    static uint Hash(int x, int y, int seed)
    {
        // Relies on integer overflow wrapping; compiled with overflow checks, large inputs would
        // throw.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
        h = (h ^ (h >> 13)) * 1274126177u;
        return h ^ (h >> 16);
    }

    /// <summary>
    /// Both 0 and 1 can occur, unlike Rng.F, which divides by one more and stays below 1.
    /// </summary>
    public static float Cell(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / (float)0xFFFFFF;

    public static float Value(float x, float y, int seed)
    {
        // Floor, not a plain cast, keeps negative coordinates continuous: -0.3 falls in cell -1 at
        // fraction 0.7.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float a = Cell(xi, yi, seed), b = Cell(xi + 1, yi, seed), c = Cell(xi, yi + 1, seed), d = Cell(xi + 1, yi + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal sum in 0..1.</summary>
    public static float Fbm(float x, float y, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + i * 131) * amp;
            // Scaling by 2.03 rather than 2 keeps the cell borders of successive layers from
            // lining up.
            norm += amp; amp *= 0.5f; x *= 2.03f; y *= 2.03f;
        }
        return sum / norm;
    }

    /// <summary>Tileable value noise with integer period p (in cells).</summary>
    public static float Tiled(float x, float y, int p, int seed)
    {
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        // The remainder keeps the sign of xi, so p is added and the remainder taken again: -1 with
        // period 12 becomes 11. The period must be positive.
        int x0 = ((xi % p) + p) % p, y0 = ((yi % p) + p) % p, x1 = (x0 + 1) % p, y1 = (y0 + 1) % p;
        float a = Cell(x0, y0, seed), b = Cell(x1, y0, seed), c = Cell(x0, y1, seed), d = Cell(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }
}

/// <summary>Small deterministic PRNG (xorshift) so every sprite gets its own fixed stream.</summary>
public sealed class Rng(int seed)
{
    /// <summary>
    /// Xorshift can never leave a state of zero; the added constant keeps seed 0 away from it.
    /// </summary>
    uint _s = (uint)seed * 2654435761u + 0x9E3779B9u;
    public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    public float F() => (Next() & 0xFFFFFF) / (float)0x1000000;
    public float F(float lo, float hi) => lo + (hi - lo) * F();
    /// <summary>
    /// Includes lo but not hi, so I(3, 7) gives 3 to 6; equal bounds divide by zero.
    /// </summary>
    public int I(int lo, int hi) => lo + (int)(Next() % (uint)(hi - lo));
}
