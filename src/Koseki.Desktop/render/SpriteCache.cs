using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Render;

/// <summary>Sprite textures by asset name from assets/Sprites/&lt;name&gt;.png, loaded on first use.</summary>
public sealed class SpriteCache : IDisposable
{
    private readonly string _root;
    private readonly ILog _log;
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly List<string> _missing = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Image?> _decoded = new(StringComparer.Ordinal);
    private Texture2D _placeholder;

    public SpriteCache(string spritesRoot, ILog log)
    {
        _root = Path.GetFullPath(spritesRoot);
        _log = log;
    }

    /// <summary>
    /// Decodes, on several threads, every sprite of <paramref name="commands"/> not loaded yet, for
    /// <see cref="Prepare"/> to upload. Needs no window: it runs while the window opens.
    /// </summary>
    public void Decode(ReadOnlySpan<DrawCommand> commands)
    {
        var names = new List<string>();
        foreach (ref readonly var c in commands)
            if (c.Kind == DrawKind.Sprite && c.Sprite is { } name && !_decoded.ContainsKey(name) && !names.Contains(name))
                names.Add(name);
        Parallel.ForEach(names, name => _decoded[name] = Decode(name));
    }

    /// <summary>
    /// Loads every sprite of <paramref name="commands"/> not loaded yet. Decoding and mipmaps run
    /// on several threads (a new scene's art at once); only the upload needs the window's thread.
    /// </summary>
    public void Prepare(ReadOnlySpan<DrawCommand> commands)
    {
        _missing.Clear();
        foreach (ref readonly var c in commands)
            if (c.Kind == DrawKind.Sprite && c.Sprite is { } name && !_textures.ContainsKey(name) && !_missing.Contains(name))
                _missing.Add(name);
        if (_missing.Count == 0) return;
        var decoded = new Image?[_missing.Count];
        Parallel.For(0, _missing.Count, i => decoded[i] = _decoded.TryRemove(_missing[i], out var d) ? d : Decode(_missing[i]));
        for (int i = 0; i < _missing.Count; i++) _textures[_missing[i]] = Upload(_missing[i], decoded[i]);
    }

    /// <summary>The texture, or a neutral plate when the sprite is missing (logged once per name).</summary>
    public Texture2D Get(string name)
    {
        if (!_textures.TryGetValue(name, out var tex))
        {
            tex = Upload(name, _decoded.TryRemove(name, out var d) ? d : Decode(name));
            _textures[name] = tex;
        }
        return tex ?? Placeholder();
    }

    /// <summary>The image with its mipmaps, or null (logged) when it is missing or unreadable. Any thread.</summary>
    private Image? Decode(string name)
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
        var img = Raylib.LoadImage(path);
        if (img.Width == 0 || img.Height == 0)
        {
            Raylib.UnloadImage(img);
            _log.Warn($"sprite: '{name}' could not be loaded; drawing a plate");
            return null;
        }
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        Raylib.ImageMipmaps(ref img);
        return img;
    }

    private Texture2D? Upload(string name, Image? decoded)
    {
        if (decoded is not { } img) return null;
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        if (tex.Id == 0)
        {
            _log.Warn($"sprite: '{name}' could not be uploaded; drawing a plate");
            return null;
        }
        TextureLook.Sprite(tex);
        return tex;
    }

    private Texture2D Placeholder()
    {
        if (_placeholder.Id != 0) return _placeholder;
        var img = Raylib.GenImageColor(64, 64, new Color(150, 150, 160, 255));
        Raylib.ImageDrawRectangleLines(ref img, new Rectangle(0, 0, 64, 64), 4, new Color(105, 105, 115, 255));
        _placeholder = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        TextureLook.Flat(_placeholder);
        return _placeholder;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            if (t is { } tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
        foreach (var img in _decoded.Values)
            if (img is { } i) Raylib.UnloadImage(i);
        _decoded.Clear();
        if (_placeholder.Id != 0) Raylib.UnloadTexture(_placeholder);
        _placeholder = default;
    }
}
