/*
 * Verifies that the clip names held by SoundNames lead to real WAV files and that the dig sounds
 * match the shop's enumeration. FindAssets locates the asset root once, and the tests combine it
 * with a folder and a clip name. Clips feeds the header theory one row per effect and music track,
 * so a new name in SoundNames is covered without editing this class.
 */
using System.Buffers.Binary;
using Koseki.Game.Audio;
using Koseki.Game.State;

namespace Koseki.Game.Tests.Audio;

/// <summary>The clips the game asks for by name exist in the repository's assets as playable WAV files.</summary>
public sealed class AudioAssetTests
{
    private static readonly string AssetsRoot = FindAssets();

    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Koseki.sln")))
                return Path.Combine(dir.FullName, "assets");
        throw new DirectoryNotFoundException("repository root (Koseki.sln) not found above " + AppContext.BaseDirectory);
    }

    public static TheoryData<string, string> Clips()
    {
        var data = new TheoryData<string, string>();
        foreach (var e in SoundNames.AllEffects) data.Add(SoundNames.SeFolder, e);
        foreach (var m in SoundNames.AllMusic) data.Add(SoundNames.BgmFolder, m);
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_the_game_uses_is_a_16_bit_pcm_wav(string folder, string clip)
    {
        var path = Path.Combine(AssetsRoot, folder, clip + ".wav");
        Assert.True(File.Exists(path), $"missing {path}");

        // The fixed offsets below assume the plain 44-byte layout with the format chunk directly
        // after "WAVE". ReadExactly throws if the file is shorter.
        var head = new byte[44];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(head, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(head, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(20)));      // PCM
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(24)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(head.AsSpan(34)));
    }

    [Fact]
    public void Music_loops_last_at_least_thirty_seconds()
    {
        foreach (var m in SoundNames.AllMusic)
        {
            var info = new FileInfo(Path.Combine(AssetsRoot, SoundNames.BgmFolder, m + ".wav"));
            // Length is worked out from file size: 44,100 samples a second, two bytes each, two
            // channels, gives 176,400 bytes a second, so 30 seconds needs 5,292,000 bytes after
            // the header.
            var seconds = (info.Length - 44) / (44100.0 * 2 * 2);
            Assert.True(seconds >= 30, $"{m}: {seconds:0.0} s");
        }
    }

    [Fact]
    public void The_dig_sounds_follow_the_special_shops_sound_effects_in_selection_order()
    {
        // MyAudioClips 0..11 select SE_1..SE_12, 12 selects SE_Original: the shop's members by value.
        var shop = Enum.GetValues<PanelKinds>().Where(k => k.ToString().StartsWith("SE_")).Order().Select(k => k.ToString());
        // The comparison is by position, so reordering either side fails even when the names are
        // the same.
        Assert.Equal(shop, SoundNames.Dig);
    }
}
