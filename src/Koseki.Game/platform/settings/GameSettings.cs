using System.Reflection;
using System.Text;

namespace Koseki.Game.Platform.Settings;

/// <summary>Marks a setting that must never be committed, logged or shown.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class SecretAttribute : Attribute;

/// <summary>
/// Deployment settings: ids, keys and links that logic never hard-wires. Loaded once at start
/// by <see cref="Load(string[], string, ILog)"/>; secrets come only from the environment or the
/// user's own settings file.
/// </summary>
public sealed partial record GameSettings
{
    // Ads (the local house-ad layer takes these as its unit names)
    public string AdsAppId { get; init; } = "";
    public string BannerAdUnitId { get; init; } = "";
    public string InterstitialAdUnitId { get; init; } = "";
    public string TranceTicketRewardedAdUnitId { get; init; } = "";
    public string BonusRewardedAdUnitId { get; init; } = "";
    /// <summary>Identifier of the second ad network (only initialised; also the "ad_kind" remote default).</summary>
    public string SecondAdNetworkId { get; init; } = "";
    /// <summary>When false, every ad request answers "no fill".</summary>
    public bool AdFill { get; init; } = true;

    // Install attribution
    [Secret] public string AttributionDevKey { get; init; } = "";
    public string AttributionCallbackObject { get; init; } = "";

    // Game backend: an empty address starts the embedded server
    public string BackendUrl { get; init; } = "";
    /// <summary>Treat the network as reachable even when no interface but loopback is up.</summary>
    public bool AssumeOnline { get; init; }
    public string BackendTitleId { get; init; } = "";

    // App platform
    public string AppPlatformProject { get; init; } = "";
    public string AppPlatformRegion { get; init; } = "";

    // Microblog (an empty API base means the test peer of the game server)
    [Secret] public string MicroblogConsumerKey { get; init; } = "";
    [Secret] public string MicroblogConsumerSecret { get; init; } = "";
    public string MicroblogApiBaseUrl { get; init; } = "";

    // Links
    /// <summary>The maker's home page: remote default of "iPhone_update", "Android_update" and "not_use_address".</summary>
    public string MakerHomeUrl { get; init; } = "";
    /// <summary>The store listing opened when an update is required (title scene).</summary>
    public string StoreListingUrl { get; init; } = "";
    /// <summary>The store's review page of the app.</summary>
    public string StoreReviewUrl { get; init; } = "";
    public string ContactPayoutUrl { get; init; } = "";
    public string ContactOthersUrl { get; init; } = "";
    public string TermsUrl { get; init; } = "";
    /// <summary>The LINE Q&amp;A group opened from the game screen.</summary>
    public string LineQaGroupUrl { get; init; } = "";
    /// <summary>The LINE app link opened by the LINE ad-free promotion.</summary>
    public string LineAppLink { get; init; } = "";
    /// <summary>The game's share link placed in posts and promotional texts.</summary>
    public string ShareLink { get; init; } = "";
    /// <summary>The help article about making an Ethereum address.</summary>
    public string EthAddressHelpUrl { get; init; } = "";

    internal static readonly PropertyInfo[] Properties = typeof(GameSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.CanWrite && (p.PropertyType == typeof(string) || p.PropertyType == typeof(bool)))
        .ToArray();

    public static bool IsSecret(string name) =>
        Properties.FirstOrDefault(p => p.Name == name)?.GetCustomAttribute<SecretAttribute>() != null;

    /// <summary>Lists every setting; secrets show only whether they are set.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("GameSettings { ");
        foreach (var p in Properties)
        {
            var v = p.GetValue(this);
            var shown = p.GetCustomAttribute<SecretAttribute>() == null ? v?.ToString()
                : string.IsNullOrEmpty(v as string) ? "(not set)" : "***";
            sb.Append(p.Name).Append(" = ").Append(shown).Append(", ");
        }
        sb.Length -= 2;
        return sb.Append(" }").ToString();
    }
}
