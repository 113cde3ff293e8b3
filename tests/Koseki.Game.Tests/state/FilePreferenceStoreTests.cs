/*
 * Tests that saved preferences survive crashes, truncated files and corruption. A save writes a
 * .tmp file, copies the current store to .bak and then renames the temp file into place; Open
 * discards a leftover .tmp and falls back to .bak when the store is unreadable. The "gen" value
 * tells which save a file came from, so most tests damage the files by hand, open the store again
 * and check which generation returns.
 */
using System.Text;
using Koseki.Game.Platform.IO;

namespace Koseki.Game.Tests.State;

public class FilePreferenceStoreTests
{
    /// <summary>
    /// A type of its own, because Assert.Throws wants the exact type and a real I/O error must not
    /// pass for the planned crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    /// <summary>
    /// Leaves gen 1 on disk and gen 2 only in memory. The caller's next Save puts 2 in the store
    /// and 1 in .bak.
    /// </summary>
    private static FilePreferenceStore OldAndNew(StateTestHost h)
    {
        h.Store.SetInt("gen", 1);
        h.Store.SetString("name", "old");
        h.Store.Save();
        h.Store.SetInt("gen", 2);
        h.Store.SetString("name", "new");
        return h.Store;
    }

    [Fact]
    public void Values_keep_their_kind_across_a_save()
    {
        using var h = new StateTestHost();
        h.Store.SetInt("i", -7);
        h.Store.SetFloat("f", 0.1f);
        // JSON has no number for infinity, so this value needs special care on its way through the
        // file.
        h.Store.SetFloat("nan", float.PositiveInfinity);
        h.Store.SetString("s", "鉱石\n\"x\"");
        h.Reopen();
        Assert.Equal(-7, h.Store.GetInt("i"));
        Assert.Equal(0.1f, h.Store.GetFloat("f"));
        Assert.Equal(float.PositiveInfinity, h.Store.GetFloat("nan"));
        Assert.Equal("鉱石\n\"x\"", h.Store.GetString("s"));
        Assert.Equal(4, h.Store.Count);
        Assert.DoesNotContain(h.Log.Lines, l => l.StartsWith('E') || l.StartsWith('W'));
    }

    [Fact]
    public void A_read_of_the_wrong_kind_gives_the_default_and_logs_once_per_key()
    {
        using var h = new StateTestHost();
        h.Store.SetString("n", "12");
        Assert.Equal(5, h.Store.GetInt("n", 5));
        Assert.Equal(5, h.Store.GetInt("n", 5));
        Assert.Equal(2f, h.Store.GetFloat("n", 2f));
        Assert.Equal("12", h.Store.GetString("n"));
        // Three mismatched reads, two as int and one as float, add up to a single log line, and
        // the stored text stays readable.
        Assert.Single(h.Log.Lines, l => l.Contains("\"n\""));
    }

    [Fact]
    public void Save_keeps_the_previous_file_as_bak()
    {
        using var h = new StateTestHost();
        OldAndNew(h).Save();
        // Parsed directly, since Open may delete or move files while it recovers.
        var bak = FilePreferenceStore.Parse(File.ReadAllBytes(h.StorePath + ".bak"));
        Assert.Equal(1, bak["gen"].Int);
        h.Reopen();
        Assert.Equal(2, h.Store.GetInt("gen"));
    }

    [Theory]
    [InlineData("temp-written")]
    [InlineData("backup-copied")]
    public void A_crash_before_the_rename_leaves_the_old_file_and_the_leftover_is_discarded(string step)
    {
        using var h = new StateTestHost();
        var store = OldAndNew(h);
        // SaveStep is called with the name of each step. Throwing there stops the save before the
        // rename, so the store still holds gen 1 and the .tmp file stays behind.
        store.SaveStep = s => { if (s == step) throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(store.Save);
        Assert.True(File.Exists(h.StorePath + ".tmp"));

        var reopened = FilePreferenceStore.Open(h.StorePath, h.Log);
        Assert.Equal(1, reopened.GetInt("gen"));
        Assert.Equal("old", reopened.GetString("name"));
        Assert.False(File.Exists(h.StorePath + ".tmp"));
        Assert.Contains(h.Log.Lines, l => l.Contains("unfinished save"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(-1)] // all but the last byte
    public void A_truncated_temp_file_left_at_start_never_replaces_the_store(int keep)
    {
        using var h = new StateTestHost();
        OldAndNew(h).Save();
        // A newer save that died while writing its temp file.
        h.Store.SetInt("gen", 3);
        h.Store.Save();
        // At this point the store holds gen 3 and .bak gen 2. Copying .bak back makes gen 2
        // current, and the cut gen 3 bytes become the leftover temp file, so reading 3 would mean
        // the leftover had been used.
        var whole = File.ReadAllBytes(h.StorePath);
        File.Copy(h.StorePath + ".bak", h.StorePath, overwrite: true); // the store as it was before that save
        File.WriteAllBytes(h.StorePath + ".tmp", whole[..(keep < 0 ? whole.Length - 1 : keep)]);

        var reopened = FilePreferenceStore.Open(h.StorePath, h.Log);
        Assert.Equal(2, reopened.GetInt("gen"));
        Assert.False(File.Exists(h.StorePath + ".tmp"));
    }

    [Fact]
    public void A_corrupt_store_is_moved_aside_and_the_bak_is_used()
    {
        using var h = new StateTestHost();
        OldAndNew(h).Save();
        var whole = File.ReadAllBytes(h.StorePath);
        File.WriteAllBytes(h.StorePath, whole[..(whole.Length / 2)]);

        var reopened = FilePreferenceStore.Open(h.StorePath, h.Log);
        Assert.Equal(1, reopened.GetInt("gen"));
        var aside = Assert.Single(Directory.GetFiles(h.Folder, "prefs.json.corrupt-*"));
        // Same length as the damaged file, so the unreadable data is kept for inspection and not
        // rewritten.
        Assert.Equal(whole.Length / 2, new FileInfo(aside).Length);
        Assert.Contains(h.Log.Lines, l => l.StartsWith('E') && l.Contains("cannot be read"));

        // The next save must not lose the good backup.
        reopened.SetInt("gen", 5);
        reopened.Save();
        Assert.Equal(5, FilePreferenceStore.Open(h.StorePath, h.Log).GetInt("gen"));
        // Still gen 1: the save after a recovery did not overwrite the good backup with the
        // damaged file.
        Assert.Equal(1, FilePreferenceStore.Parse(File.ReadAllBytes(h.StorePath + ".bak"))["gen"].Int);
    }

    /// <summary>
    /// An empty text, a value whose "i" entry is not a number, a version of 99, and text that is
    /// not JSON. Each counts as unreadable as a whole, with no attempt to keep single values.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"format\":\"koseki-preferences\",\"version\":1,\"values\":{\"a\":{\"i\":\"x\"}}}")]
    [InlineData("{\"format\":\"koseki-preferences\",\"version\":99,\"values\":{}}")]
    [InlineData("not json at all \u0000\u0001")]
    public void Both_files_unreadable_start_from_defaults_and_keep_both_aside(string junk)
    {
        using var h = new StateTestHost();
        OldAndNew(h).Save();
        File.WriteAllText(h.StorePath, junk, Encoding.UTF8);
        File.WriteAllText(h.StorePath + ".bak", "{", Encoding.UTF8);

        var reopened = FilePreferenceStore.Open(h.StorePath, h.Log);
        Assert.Equal(0, reopened.Count);
        Assert.Equal(9, reopened.GetInt("gen", 9));
        Assert.Single(Directory.GetFiles(h.Folder, "prefs.json.corrupt-*"));
        Assert.Single(Directory.GetFiles(h.Folder, "prefs.json.bak.corrupt-*"));
        Assert.Contains(h.Log.Lines, l => l.Contains("starting from defaults"));
    }

    [Fact]
    public void A_missing_folder_is_made_and_a_failed_save_is_logged_not_thrown()
    {
        using var h = new StateTestHost();
        var path = Path.Combine(h.Folder, "a", "b", "prefs.json");
        var store = FilePreferenceStore.Open(path, h.Log);
        store.SetInt("x", 1);
        store.Save();
        Assert.Equal(1, FilePreferenceStore.Open(path, h.Log).GetInt("x"));

        // A folder under the temp file's name makes the write fail on any platform. Save logs the
        // error and returns, and the store on disk keeps 1.
        Directory.CreateDirectory(path + ".tmp"); // the temp file cannot be created
        store.SetInt("x", 2);
        store.Save();
        Assert.Contains(h.Log.Lines, l => l.StartsWith('E') && l.Contains("could not save"));
        Assert.Equal(1, FilePreferenceStore.Open(path, h.Log).GetInt("x"));
    }
}
