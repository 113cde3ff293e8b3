using System.Runtime.CompilerServices;
using Koseki.Game.Ads;
using Koseki.Game.Backend;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.Platform.Settings;

namespace Koseki.Game.GameScreen;

/// <summary>
/// The outside services the game screen talks to, one set per host. Until the server's clients are
/// wired in, the local stand-ins answer; a host (or a test) replaces them with <see cref="Use"/>.
/// </summary>
public sealed class GameServices
{
    private static readonly ConditionalWeakTable<HostContext, GameServices> PerHost = new();

    public required IGameBackend Backend { get; init; }
    public required IAppPlatform Platform { get; init; }
    public required IAdService Ads { get; init; }
    public IRandomSource Random { get; init; } = new SystemRandomSource();
    /// <summary>The maker's home page: the default of the update and address pages (a deployment setting).</summary>
    public string MakerUrl { get; init; } = "";
    /// <summary>The identifier of the second ad network (a deployment setting).</summary>
    public string SecondAdNetwork { get; init; } = "";
    public string AdsAppId { get; init; } = "";
    /// <summary>The LINE Q&amp;A group link (a deployment setting).</summary>
    public string LineUrl { get; init; } = "";
    public string TranceTicketAdUnit { get; init; } = "";
    public string BonusAdUnit { get; init; } = "";

    public static GameServices For(HostContext host) => PerHost.GetValue(host, static h => Local(h, null));

    /// <summary>The local stand-ins, with the links and ids of the deployment settings.</summary>
    public static GameServices Local(HostContext host, GameSettings? settings)
    {
        var s = settings ?? new GameSettings();
        return new GameServices
        {
            Backend = new LocalBackend(host),
            Platform = new LocalAppPlatform(host),
            Ads = new LocalAds(),
            MakerUrl = s.MakerHomeUrl,
            SecondAdNetwork = s.SecondAdNetworkId,
            AdsAppId = s.AdsAppId,
            LineUrl = s.LineQaGroupUrl,
            TranceTicketAdUnit = s.TranceTicketRewardedAdUnitId,
            BonusAdUnit = s.BonusRewardedAdUnitId,
        };
    }

    public static void Use(HostContext host, GameServices services) => PerHost.AddOrUpdate(host, services);
}
