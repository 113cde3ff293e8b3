using Koseki.Game.Ads;
using Koseki.Game.Backend;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Settings;

namespace Koseki.Game.GameScreen;

/// <summary>
/// The outside services the game screen talks to, one set per host (<see cref="GameContext.Services"/>):
/// the HTTP clients when the host has connected to a server, else the local stand-ins.
/// </summary>
public sealed class GameServices
{
    public required IGameBackend Backend { get; init; }
    public required IAppPlatform Platform { get; init; }
    public required IAdNetwork Ads { get; init; }
    /// <summary>The second ad network (only initialised, with the consent flag); none in a bare test set-up.</summary>
    public ISecondAdNetwork? SecondAds { get; init; }
    public IAttribution? Attribution { get; init; }
    /// <summary>The attribution service's developer key (a secret setting: never logged).</summary>
    public string AttributionDevKey { get; init; } = "";
    public string AttributionCallbackObject { get; init; } = "";
    /// <summary>The microblog login kit and signed client; none when the deployment has no microblog service.</summary>
    public Social.MicroblogKit? Microblog { get; init; }
    /// <summary>The game's share link placed in posts (a deployment setting).</summary>
    public string ShareLink { get; init; } = "";
    /// <summary>The LINE app link of the LINE promotion (a deployment setting).</summary>
    public string LineAppLink { get; init; } = "";
    public string BannerAdUnit { get; init; } = "";
    public string InterstitialAdUnit { get; init; } = "";
    public IRandomSource Random { get; init; } = new SystemRandomSource();
    /// <summary>The maker's home page: the default of the update and address pages (a deployment setting).</summary>
    public string MakerUrl { get; init; } = "";
    /// <summary>The identifier of the second ad network (a deployment setting).</summary>
    public string SecondAdNetwork { get; init; } = "";
    public string AdsAppId { get; init; } = "";
    /// <summary>The LINE Q&amp;A group link (a deployment setting).</summary>
    public string LineUrl { get; init; } = "";
    /// <summary>The app's store listing, opened when an update is required (a deployment setting).</summary>
    public string StoreListingUrl { get; init; } = "";
    public string TranceTicketAdUnit { get; init; } = "";
    public string BonusAdUnit { get; init; } = "";

    /// <summary>The real service clients when the host has connected to a server; null with the local stand-ins.</summary>
    public BackendConnection? Connection { get; init; }

    /// <summary>The services of <paramref name="host"/>'s game context.</summary>
    public static GameServices For(HostContext host) => GameContext.Of(host).Services;

    /// <summary>The services of the context's settings and connection.</summary>
    public static GameServices Compose(GameContext context) => Local(context, context.Settings);

    /// <summary>
    /// The services with the links and ids of the deployment settings: the HTTP clients when the host
    /// has connected to a server, else the local stand-ins.
    /// </summary>
    /// <param name="microblogBase">Where the microblog service is when the settings leave it to the game server (known later).</param>
    public static GameServices Local(HostContext host, GameSettings? settings, Func<Task<Uri>>? microblogBase = null)
    {
        var s = settings ?? new GameSettings();
        var c = GameContext.Of(host).Backend;
        IAppPlatform platform = c is null ? new LocalAppPlatform(host) : new HttpAppPlatform(host, c);
        Uri.TryCreate(s.MicroblogApiBaseUrl, UriKind.Absolute, out var microblogUri);
        return new GameServices
        {
            Backend = c is null ? new LocalBackend(host) : new HttpGameBackend(c),
            Platform = platform,
            Connection = c,
            Ads = new HouseAds(host, s.AdFill, new Dictionary<string, string> { [s.TranceTicketRewardedAdUnitId] = "TR" }),
            SecondAds = new HouseSecondNetwork(host.Log),
            Attribution = new Attribution(host, platform.LogEvent),
            AttributionDevKey = s.AttributionDevKey,
            AttributionCallbackObject = s.AttributionCallbackObject,
            Microblog = new Social.MicroblogKit(host, new Social.MicroblogSettings(microblogUri, s.MicroblogConsumerKey, s.MicroblogConsumerSecret)
            {
                Resolve = microblogUri is null ? microblogBase : null,
            }),
            ShareLink = s.ShareLink,
            LineAppLink = s.LineAppLink,
            BannerAdUnit = s.BannerAdUnitId,
            InterstitialAdUnit = s.InterstitialAdUnitId,
            MakerUrl = s.MakerHomeUrl,
            SecondAdNetwork = s.SecondAdNetworkId,
            AdsAppId = s.AdsAppId,
            LineUrl = s.LineQaGroupUrl,
            StoreListingUrl = s.StoreListingUrl,
            TranceTicketAdUnit = s.TranceTicketRewardedAdUnitId,
            BonusAdUnit = s.BonusRewardedAdUnitId,
        };
    }

    /// <summary>Replaces the services of <paramref name="host"/> (same as setting <see cref="GameContext.Services"/>).</summary>
    public static void Use(HostContext host, GameServices services) => GameContext.Of(host).Services = services;
}
