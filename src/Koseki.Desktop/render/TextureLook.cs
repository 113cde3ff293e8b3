using Raylib_cs;

namespace Koseki.Desktop.Render;

/// <summary>
/// The few texture and blend states everything is drawn with. A software rasteriser compiles a
/// pipeline for every combination it meets, which the first frame pays for, so each texture gets
/// one of two sampler looks and every draw uses the same blending.
/// </summary>
public static class TextureLook
{
    private const int MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803;
    private const int Linear = 0x2601, LinearMipmapNearest = 0x2701, ClampToEdge = 0x812F;
    private const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    /// <summary>Art drawn at many scales: bilinear within the nearest mipmap (half the reads of trilinear, the same picture at the window's scales).</summary>
    public static void Sprite(Texture2D tex)
    {
        if (tex.Mipmaps <= 1) { Flat(tex); return; }
        Rlgl.TextureParameters(tex.Id, MinFilter, LinearMipmapNearest);
        Rlgl.TextureParameters(tex.Id, MagFilter, Linear);
        Clamp(tex.Id);
    }

    /// <summary>Glyph atlases, the canvas and plain fills: bilinear without mipmaps.</summary>
    public static void Flat(Texture2D tex) => Flat(tex.Id);

    public static void Flat(uint id)
    {
        Rlgl.TextureParameters(id, MinFilter, Linear);
        Rlgl.TextureParameters(id, MagFilter, Linear);
        Clamp(id);
    }

    private static void Clamp(uint id)
    {
        Rlgl.TextureParameters(id, WrapS, ClampToEdge);
        Rlgl.TextureParameters(id, WrapT, ClampToEdge);
    }

    /// <summary>
    /// Ordinary alpha blending for colour, and alpha that stays opaque over an opaque ground, so
    /// the canvas can be copied to the window with the very same state.
    /// </summary>
    public static void BeginBlend()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public static void EndBlend() => Raylib.EndBlendMode();
}
