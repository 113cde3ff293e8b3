namespace Koseki.Desktop.Audio;

/// <summary>Clip files by name (file name without extension) under assets/Audio/{SE,BGM}.</summary>
public sealed class ClipLibrary
{
    private static readonly string[] Extensions = [".wav", ".ogg", ".mp3", ".flac"];
    private readonly string _assets;

    public ClipLibrary(string assetsRoot) => _assets = assetsRoot;

    /// <summary>Names in one folder such as "Audio/SE", ordinal order; empty when the folder is absent.</summary>
    public IReadOnlyList<string> List(string folder)
    {
        var dir = Path.Combine(_assets, folder);
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir)
            .Where(f => Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The file for a clip name, effects first; null when there is none.</summary>
    public string? Find(string clip)
    {
        if (clip.Length == 0 || clip.IndexOfAny(['/', '\\']) >= 0 || clip.Contains("..")) return null;
        foreach (var folder in new[] { "Audio/SE", "Audio/BGM" })
            foreach (var ext in Extensions)
            {
                var path = Path.Combine(_assets, folder, clip + ext);
                if (File.Exists(path)) return path;
            }
        return null;
    }
}
