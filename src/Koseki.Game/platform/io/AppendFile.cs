namespace Koseki.Game.Platform.IO;

/// <summary>Text files the game only appends to (the debug log), shared for reading while it writes.</summary>
public static class AppendFile
{
    /// <summary>Opens (or creates) <paramref name="path"/> for appending, every line flushed as it is written.</summary>
    public static StreamWriter Open(string path) =>
        new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
}
