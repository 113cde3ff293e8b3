/*
 * Moves the preference values between memory and their JSON file, and picks a usable file at
 * start-up. Save writes a temporary file through Write, copies the current store to the backup and
 * renames the temporary file into place. Recover goes the other way: it discards a leftover
 * temporary file, then tries the store and after it the backup through TryLoad, which relies on
 * Parse to reject anything incomplete and on MoveAside to keep the rejected file under another
 * name. If neither loads, the store starts empty.
 */
using System.Globalization;
using System.Text.Json;

namespace Koseki.Game.Platform.IO;

// The file format: {"format":"koseki-preferences","version":1,"values":{"key":{"i":1},"k2":{"f":0.5},"k3":{"s":"x"}}}
// One letter per kind keeps the kind with the value, so an int never comes back as a float.
public sealed partial class FilePreferenceStore
{
    private const string FormatName = "koseki-preferences";
    private const int FormatVersion = 1;

    /// <summary>
    /// Writes the whole store: a temporary file in the same folder, flushed to the disk, then renamed
    /// over the store. The old file is copied to ".bak" first, so the store file itself is whole at
    /// every moment. A failed save is logged and leaves the previous file in place.
    /// </summary>
    public void Save()
    {
        try
        {
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            {
                // Disposing the writer pushes its buffered JSON into the stream, so this must end
                // before the flush to disk below.
                using (var w = new Utf8JsonWriter(fs))
                    Write(w);
                fs.Flush(flushToDisk: true);
            }
            SaveStep?.Invoke("temp-written");
            // There is nothing to copy on a first save, or after a damaged store was moved aside;
            // in the latter case the backup that was recovered from survives this save.
            if (File.Exists(FilePath)) File.Copy(FilePath, BackupPath, overwrite: true);
            SaveStep?.Invoke("backup-copied");
            // The stream is closed by now, and both paths share a folder, so this is a rename and
            // not a copy.
            File.Move(TempPath, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The values stay in memory, so a later Save can still write them.
            _log.Error($"preferences: could not save {FilePath}: {e.Message}; the previous file is kept");
            TryDelete(TempPath);
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("values");
        // Sorted keys make the output depend only on the content, not on the order in which keys
        // were set.
        foreach (var key in _values.Keys.Order(StringComparer.Ordinal))
        {
            var v = _values[key];
            w.WriteStartObject(key);
            switch (v.Kind)
            {
                case PrefKind.Int: w.WriteNumber("i", v.Int); break;
                case PrefKind.String: w.WriteString("s", v.String); break;
                default:
                    // JSON has no number for NaN or the infinities and WriteNumber throws on them,
                    // so they go out as text such as "NaN"; ParseValue reads that text back as a
                    // float.
                    if (float.IsFinite(v.Float)) w.WriteNumber("f", v.Float);
                    else w.WriteString("f", v.Float.ToString(CultureInfo.InvariantCulture));
                    break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    /// <summary>Parses a store file; throws <see cref="FormatException"/> for anything that is not a whole, valid store.</summary>
    internal static Dictionary<string, PrefValue> Parse(byte[] bytes)
    {
        Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out var fmt) || fmt.ValueKind != JsonValueKind.String || fmt.GetString() != FormatName)
                throw new FormatException("not a preference file");
            if (!root.TryGetProperty("version", out var ver) || !ver.TryGetInt32(out var version) || version != FormatVersion)
                throw new FormatException("unknown format version");
            if (!root.TryGetProperty("values", out var vals) || vals.ValueKind != JsonValueKind.Object)
                throw new FormatException("no values");
            // If a key occurs twice, the later value wins. One bad value throws and rejects the
            // whole file, so a store is never loaded in part.
            foreach (var p in vals.EnumerateObject())
                values[p.Name] = ParseValue(p.Value);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        catch (InvalidOperationException e)
        {
            // TryGetInt32 throws this when the element is not a number, for example a version
            // written as text. Turning it into FormatException lets TryLoad treat it as a damaged
            // file.
            throw new FormatException(e.Message, e);
        }
        return values;
    }

    /// <summary>
    /// Accepts an object with exactly one property of a known letter and matching type. {"i":1}
    /// gives an int, while {}, {"i":1,"f":2} and {"i":1.5} all end at the throw.
    /// </summary>
    private static PrefValue ParseValue(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            using var it = e.EnumerateObject();
            if (it.MoveNext())
            {
                var p = it.Current;
                if (!it.MoveNext())
                {
                    switch (p.Name)
                    {
                        case "i" when p.Value.TryGetInt32(out var i): return PrefValue.Of(i);
                        case "s" when p.Value.ValueKind == JsonValueKind.String: return PrefValue.Of(p.Value.GetString()!);
                        case "f" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out var f): return PrefValue.Of(f);
                        case "f" when p.Value.ValueKind == JsonValueKind.String
                            && float.TryParse(p.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var g): return PrefValue.Of(g);
                    }
                }
            }
        }
        throw new FormatException("bad value " + e.GetRawText());
    }

    private static Dictionary<string, PrefValue> Recover(string path, ILog log)
    {
        var temp = path + ".tmp";
        if (File.Exists(temp))
        {
            // A save that never reached its rename: the store file still holds the last finished save.
            log.Warn($"preferences: discarding the unfinished save {temp}");
            TryDelete(temp);
        }
        // False covers both a missing and an unreadable file; either way the backup is next.
        if (TryLoad(path, log, out var values)) return values;
        var bak = path + ".bak";
        if (TryLoad(bak, log, out values))
        {
            log.Warn($"preferences: started from the backup copy {bak}");
            return values;
        }
        // Tells a lost store from a first run, which starts empty without a warning. The search
        // for names with ".corrupt-" is needed because TryLoad has usually moved the bad file away
        // by now.
        if (File.Exists(path) || File.Exists(bak) || Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".corrupt-*").Length > 0)
            log.Warn("preferences: no readable store, starting from defaults");
        return new Dictionary<string, PrefValue>(StringComparer.Ordinal);
    }

    /// <summary>
    /// On false, values may be null and must not be used.
    /// </summary>
    private static bool TryLoad(string file, ILog log, out Dictionary<string, PrefValue> values)
    {
        values = null!;
        if (!File.Exists(file)) return false;
        try
        {
            values = Parse(File.ReadAllBytes(file));
            return true;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            // Moving the file away keeps its content for inspection and stops the next start from
            // failing on it again.
            var aside = MoveAside(file, log);
            log.Error($"preferences: {file} cannot be read ({e.Message}); moved it to {aside ?? "(could not move it)"}");
            return false;
        }
    }

    private static string? MoveAside(string file, ILog log)
    {
        try
        {
            // The file's own time stamp names it: the core does not read the wall clock.
            var stamp = File.GetLastWriteTimeUtc(file).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
            var target = $"{file}.corrupt-{stamp}";
            // Files with equal time stamps get "-2", "-3" and so on, so an earlier rejected file
            // is not overwritten.
            for (var n = 2; File.Exists(target); n++) target = $"{file}.corrupt-{stamp}-{n}";
            File.Move(file, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"preferences: could not move {file} aside: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Clean-up only: a file that cannot be deleted must not turn a handled failure into an
    /// exception. Save recreates the temporary file anyway.
    /// </summary>
    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
