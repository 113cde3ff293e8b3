/*
 * Lays finished canvases out in a grid on one large canvas and saves it, shrinking each with
 * Resize and placing it with Draw.
 */
namespace Koseki.ArtGen;

/// <summary>All sprites at 96 px on a checkerboard, to judge them at the size the game shows them.</summary>
public static class ContactSheet
{
    public static void Write(string path, IReadOnlyList<(string name, Canvas cv)> items, int cell = 104, int cols = 12)
    {
        // Rounds up so a partly filled last row still gets space: 25 items in 12 columns give 36 /
        // 12 = 3.
        int rows = (items.Count + cols - 1) / cols;
        var sheet = new Canvas(cols * cell, rows * cell);
        for (int y = 0; y < sheet.H; y++)
            for (int x = 0; x < sheet.W; x++)
            {
                bool dark = ((x / 8) + (y / 8)) % 2 == 0;
                sheet.Put(x, y, dark ? new Col(0.16f, 0.15f, 0.2f) : new Col(0.22f, 0.21f, 0.26f), 1);
            }
        for (int i = 0; i < items.Count; i++)
        {
            var src = items[i].cv;
            // The smaller ratio keeps proportions and leaves 4 pixels around: a 256 pixel square
            // in a 104 cell gets 0.375, so 96.
            float k = Math.Min((cell - 8f) / src.W, (cell - 8f) / src.H);
            var small = Resize(src, Math.Max(1, (int)(src.W * k)), Math.Max(1, (int)(src.H * k)));
            int ox = (i % cols) * cell + (cell - small.W) / 2, oy = (i / cols) * cell + (cell - small.H) / 2;
            sheet.Draw(small, 1, ox, oy);
        }
        sheet.Save(path);
    }

    /// <summary>Box-filtered downscale (premultiplied, so edges stay clean).</summary>
    public static Canvas Resize(Canvas src, int w, int h)
    {
        var o = new Canvas(w, h);
        float sx = src.W / (float)w, sy = src.H / (float)h;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Source range for one target pixel, end exclusive: from 256 to 96 the step is
                // 2.67, so x = 1 averages columns 2, 3 and 4. Max keeps at least one column when
                // enlarging.
                int x0 = (int)(x * sx), x1 = Math.Max(x0 + 1, (int)((x + 1) * sx)), y0 = (int)(y * sy), y1 = Math.Max(y0 + 1, (int)((y + 1) * sy));
                var acc = new float[4]; int n = 0;
                for (int yy = y0; yy < y1 && yy < src.H; yy++)
                    for (int xx = x0; xx < x1 && xx < src.W; xx++)
                    { for (int k = 0; k < 4; k++) acc[k] += src.P[(yy * src.W + xx) * 4 + k]; n++; }
                for (int k = 0; k < 4; k++) o.P[(y * w + x) * 4 + k] = acc[k] / Math.Max(1, n);
            }
        return o;
    }
}
