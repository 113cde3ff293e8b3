using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Render;

/// <summary>Sprite textures by asset name from assets/Sprites/&lt;name&gt;.png, loaded on first use.</summary>
public sealed class SpriteCache : IDisposable
{
    private readonly string _root;
    private readonly ILog _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private Texture2D _placeholder;
    private const int GlTextureMinFilter = 0x2801, GlLinearMipmapNearest = 0x2701;

    public SpriteCache(string spritesRoot, ILog log)
    {
        _root = Path.GetFullPath(spritesRoot);
        _log = log;
    }

    /// <summary>The texture, or a neutral plate when the sprite is missing (logged once per name).</summary>
    public Texture2D Get(string name)
    {
        if (!_textures.TryGetValue(name, out var tex))
        {
            tex = Load(name);
            _textures[name] = tex;
        }
        return tex ?? Placeholder();
    }

    private Texture2D? Load(string name)
    {
        var path = Path.GetFullPath(Path.Combine(_root, name + ".png"));
        if (!path.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            _log.Warn($"sprite: name '{name}' points outside the sprite folder");
            return null;
        }
        if (!File.Exists(path))
        {
            _log.Warn($"sprite: '{name}' missing ({path}); drawing a plate");
            return null;
        }
        var tex = Raylib.LoadTexture(path);
        if (tex.Id == 0)
        {
            _log.Warn($"sprite: '{name}' could not be loaded; drawing a plate");
            return null;
        }
        Raylib.GenTextureMipmaps(ref tex);
        // Bilinear within the nearest mipmap: half the texture reads of trilinear, which a
        // software rasteriser pays for on every pixel, and the same picture at the window's scales.
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        if (tex.Mipmaps > 1) Rlgl.TextureParameters(tex.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private Texture2D Placeholder()
    {
        if (_placeholder.Id != 0) return _placeholder;
        var img = Raylib.GenImageColor(64, 64, new Color(150, 150, 160, 255));
        Raylib.ImageDrawRectangleLines(ref img, new Rectangle(0, 0, 64, 64), 4, new Color(105, 105, 115, 255));
        _placeholder = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_placeholder, TextureFilter.Bilinear);
        return _placeholder;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        if (_placeholder.Id != 0) Raylib.UnloadTexture(_placeholder);
        _placeholder = default;
    }
}
