using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.Ads;

/// <summary>One house creative: a sprite drawn by the art generator and the texts laid over it.</summary>
public sealed record HouseCreative(string Sprite, string Title, string Body);

/// <summary>
/// The game's own ad network: house ads that promote the game's features, drawn like the rest of
/// the art. Loading runs off the main thread; every event is posted back to the main thread, so a
/// handler may touch the screen and the saved state. With fill off every load fails with "No fill".
/// </summary>
public sealed class HouseAds : IAdNetwork
{
    public const string NoFill = "No fill";
    public const float InterstitialSeconds = 5f;
    public const float RewardedSeconds = 15f;

    public static readonly IReadOnlyList<HouseCreative> Creatives =
    [
        new("ads/lottery", "プレミアムくじ 開催中！", "ショップでチケットを買って\n毎月の抽選に参加しよう"),
        new("ads/zukan", "クリスタル図鑑", "100種類のクリスタルを\n全部あつめられるかな？"),
        new("ads/trance", "トランスモード", "虹色ダイヤを掘って\nトランスで一気に稼ごう！"),
        new("ads/pickaxe", "つるはしを強化", "素材ショップで\nレアな鉱石を狙おう"),
    ];

    private readonly HostContext _host;
    private int _next;

    /// <param name="rewardTypes">The reward type of each rewarded unit ("TR" for the trance-ticket unit); other units report "BONUS".</param>
    public HouseAds(HostContext host, bool fill, IReadOnlyDictionary<string, string>? rewardTypes = null)
    {
        _host = host;
        Fill = fill;
        RewardTypes = rewardTypes ?? new Dictionary<string, string>();
    }

    public bool Fill { get; set; }
    public IReadOnlyDictionary<string, string> RewardTypes { get; }
    public string? AppId { get; private set; }
    /// <summary>Where a load's work runs: the thread pool; tests may run it in place (its answer still waits for a frame).</summary>
    public Func<Action, Task> Worker { get; set; } = Task.Run;
    public List<IBannerView> Banners { get; } = [];

    public void Initialize(string appId)
    {
        AppId = appId;
        _host.Log.Info("house ads: initialised" + (Fill ? "" : " (no fill)"));
    }

    internal void OnMain(Action a)
    {
        if (_host.MainThread is { } m) m.Post(a);
        else _host.Log.Warn("house ads: event dropped, the host has no main-thread queue");
    }

    /// <summary>Picks the next creative off the main thread, then reports on it; null is no fill.</summary>
    internal void Load(Action<HouseCreative?> done)
    {
        var fill = Fill;
        var index = Interlocked.Increment(ref _next) - 1;
        _ = Worker(() =>
        {
            var creative = fill ? Creatives[index % Creatives.Count] : null;
            OnMain(() => done(creative));
        });
    }

    internal Scene? Scene => _host.Game?.ActiveScene;

    public IBannerView CreateBanner(string adUnit, Vector2 position)
    {
        var b = new HouseBanner(this, adUnit, position);
        Banners.Add(b);
        return b;
    }

    public IInterstitialAd CreateInterstitial(string adUnit) => new HouseInterstitial(this, adUnit);

    public IRewardedVideoAd CreateRewarded(string adUnit) =>
        new HouseRewarded(this, adUnit, RewardTypes.TryGetValue(adUnit, out var t) ? t : "BONUS");
}

/// <summary>The second network: recorded, never asked for ads.</summary>
public sealed class HouseSecondNetwork(ILog log) : ISecondAdNetwork
{
    public bool IsInitialized { get; private set; }
    public bool? UserConsent { get; private set; }
    public string NetworkId { get; private set; } = "";

    public void Initialize(string networkId, bool userConsent)
    {
        NetworkId = networkId;
        UserConsent = userConsent;
        IsInitialized = true;
        log.Info("second ad network: initialised, consent " + (userConsent ? "given" : "not given"));
    }
}

/// <summary>
/// Install attribution: started once, with a developer key of the service's format (22 letters and
/// digits). The key never reaches the log. The first start of an install sends "first_open".
/// </summary>
public sealed class Attribution(HostContext host, Action<string, string, string> logEvent) : IAttribution
{
    public const string FirstOpenKey = "attribution_first_open_sent";
    public bool IsStarted { get; private set; }

    public static bool IsKeyFormat(string key) => key.Length == 22 && key.All(char.IsAsciiLetterOrDigit);

    public bool Start(string devKey, string callbackObject)
    {
        if (IsStarted) { host.Log.Info("attribution: already started"); return true; }
        if (!IsKeyFormat(devKey))
        {
            host.Log.Warn("attribution: the developer key is missing or not 22 letters and digits; not started");
            return false;
        }
        IsStarted = true;
        host.Log.Info($"attribution: started (callbacks to \"{callbackObject}\")");
        if (host.Store.GetInt(FirstOpenKey, 0) == 0)
        {
            host.Store.SetInt(FirstOpenKey, 1);
            host.Store.Save();
            logEvent("first_open", "uid", host.Store.GetString(State.GlobalValue.Keys.CUSTOM_ID_SAVE_KEY, ""));
        }
        return true;
    }
}
