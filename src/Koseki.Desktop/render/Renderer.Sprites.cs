using System.Numerics;
using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Render;

public sealed partial class Renderer
{
    private readonly Vector2[] _fan = new Vector2[8];

    private void DrawSprite(in DrawCommand c, Letterbox box)
    {
        if (c.Sprite is null || c.Fill <= 0) return;
        var tex = _sprites.Get(c.Sprite);
        var dest = box.ToPixel(c.Rect);
        var color = ToColor(c.Color);
        if (c.Fill >= 1f)
        {
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            var centred = new Rectangle(dest.X + dest.W / 2, dest.Y + dest.H / 2, dest.W, dest.H);
            Raylib.DrawTexturePro(tex, src, centred, new Vector2(dest.W / 2, dest.H / 2), c.Rotation, color);
            return;
        }
        int n = RadialFill.Fan(c.Fill, c.Rect.H > 0 ? c.Rect.W / c.Rect.H : 1, _fan);
        if (n < 3) return;
        float rad = c.Rotation * MathF.PI / 180f, cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        var centre = new Vector2(dest.X + dest.W / 2, dest.Y + dest.H / 2);
        Vector2 At(Vector2 uv)
        {
            float lx = (uv.X - 0.5f) * dest.W, ly = (uv.Y - 0.5f) * dest.H;
            return centre + new Vector2(lx * cos - ly * sin, lx * sin + ly * cos);
        }
        // Each fan triangle goes out as a quad with a repeated corner: raylib batches quads,
        // and a textured triangle batch would lose its texture on the mode switch.
        Rlgl.CheckRenderBatchLimit(4 * (n - 2));
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 1; i + 1 < n; i++)
        {
            // Counter-clockwise on screen, the winding raylib keeps when culling back faces.
            Vertex(_fan[0], At(_fan[0]));
            Vertex(_fan[i + 1], At(_fan[i + 1]));
            Vertex(_fan[i], At(_fan[i]));
            Vertex(_fan[i], At(_fan[i]));
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 uv, Vector2 p)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
