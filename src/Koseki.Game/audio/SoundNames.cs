namespace Koseki.Game.Audio;

/// <summary>
/// Every clip name the game plays. The manager's clips live in "Audio/SE" and "Audio/BGM"; the
/// mine points' and shop panels' own sounds are effects in "Audio/SE" too.
/// </summary>
public static class SoundNames
{
    public const string SeFolder = "Audio/SE";
    public const string BgmFolder = "Audio/BGM";

    /// <summary>The click of panels, dialogs, tabs and switches.</summary>
    public const string Click = "se13";
    /// <summary>Music during a trance.</summary>
    public const string TranceBgm = "bgm2";
    /// <summary>The main music.</summary>
    public const string MainBgm = "bgm3";

    /// <summary>A rainbow or trance point became ready.</summary>
    public const string Ping = "ping";
    /// <summary>A material was dug.</summary>
    public const string Get = "get";
    /// <summary>A crystal was dug.</summary>
    public const string Detect = "detect";
    /// <summary>A shop purchase went through.</summary>
    public const string Purchase = "purchase";
    /// <summary>A winning roulette stop.</summary>
    public const string Win = "win";

    /// <summary>
    /// The selectable dig sounds in the order of the saved index (MyAudioClips): 0..11 are SE_1..SE_12
    /// of the special shop, 12 is SE_Original.
    /// </summary>
    public static readonly IReadOnlyList<string> Dig =
    [
        "SE_1", "SE_2", "SE_3", "SE_4", "SE_5", "SE_6",
        "SE_7", "SE_8", "SE_9", "SE_10", "SE_11", "SE_12", "SE_Original",
    ];

    /// <summary>All effect clips the game asks for by name.</summary>
    public static IEnumerable<string> AllEffects =>
        new[] { Click, Ping, Get, Detect, Purchase, Win }.Concat(Dig);

    public static IEnumerable<string> AllMusic => [MainBgm, TranceBgm];
}
