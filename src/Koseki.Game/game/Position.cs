using Koseki.Game.Backend;
using Koseki.Game.Collection;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

/// <summary>
/// The controller of the game scene: start-up, the frame loop, trance, crediting, drops, the bot
/// quiz and the panels. It keeps no game state beyond the frame; the store holds it all.
/// Each concern lives in its own partial file.
/// </summary>
public sealed partial class Position : Component, IMiningController
{
    public const string EthKey = "MyEth";
    public const string TermsKey = "TermsFLG";

    // Screen elements, set by the scene builder.
    public Element bg = null!;
    public Image bgImage = null!;
    public Element minePointTemplate = null!;
    public Element ethpanel = null!;
    /// <summary>panel1 … panel27 by number (there is no 13).</summary>
    public Element?[] panels = new Element?[28];
    public Element assetpanel = null!, zukanpanel = null!, shoppanel = null!;
    public Element profilepanel = null!, userpanel = null!, notconnectionpanel = null!, firstpanel = null!,
        registerpanel = null!, ethregisterpanel = null!, ethhavingpanel = null!, reviewpanel = null!,
        crystaldetailpanel = null!, crystalgetpanel = null!, lotopanel = null!, lotoresultpanel = null!,
        nonadpanel = null!, botpanel = null!;
    public TabButton[] buttons = [];
    public Label remainTimeText = null!;
    public Label scoreText = null!;
    public Label ticketText = null!;
    public Element uiRoot = null!;
    public Element fieldRoot = null!;
    public Element bannerRoot = null!;
    public Element? currentPopup;
    public Element? lowpanel_;
    public Element[] TextFloat = [];
    public Button adbutton = null!;
    /// <summary>Starts a trance for one ticket; usable only while the player holds a ticket.</summary>
    public Button ticketbutton = null!;
    public Image adbuttonImage = null!;
    public Element masterpanel = null!;
    public Element rewardbutton = null!;
    public Element rewardAdPanel = null!;
    public Element rewardBonusPanel = null!;
    public Element NotificationIcon = null!;
    public Element linebutton = null!;
    public Element trancePanel = null!;
    public Element debugOverlay = null!;
    public Label debugText = null!;

    // Controller state of the frame and of the services.
    public DateTime TodayNow;
    public IRewardedVideoAd? gameOverRewardedAd;
    public IRewardedVideoAd? extraRewardedAd;
    public bool isRewardGet;
    public bool isloadOnTrannceAd;
    public bool re_flg;
    public string rankname = "";
    public string userId = "";
    public string saveduserid = "";
    public float geteth;
    public AdRewardType bunustype;
    public bool dependencyAvailable;
    public string dependencyStatus = "UnavailableOther";

    private readonly List<MinePoint> _points = [];
    private GameServices _services = null!;
    private Score _score = null!;

    public IReadOnlyList<MinePoint> Points => _points;
    public GameServices Services => _services;
    public Score Score => _score;
    public IRandomSource Random => _services.Random;
    public IGameBackend Backend => _services.Backend;
    public IAppPlatform Platform => _services.Platform;
    public IAdNetwork Ads => _services.Ads;
    public IRemoteConfig RemoteConfig => _services.Platform.RemoteConfig;
    public bool IsNetworkReachable => Engine.IsNetworkReachable;
    public bool IsTrance => GlobalValue.gameSpeedMode == GameSpeedMode.FAST;

    /// <summary>Toasts shown by this screen, newest last (the debug overlay and tests read it).</summary>
    public List<string> ShownToasts { get; } = [];

    private IPreferenceStore Prefs => Context.Store;

    /// <summary>Called by the builder before the first frame.</summary>
    internal void Bind(GameServices services, HostContext host, Action<string> setScore)
    {
        _services = services;
        var outbox = new PtOutbox(services.Backend, host.Store, clock: host.Clock) { Log = DebugLog };
        _score = new Score(this, outbox, host.Store, host.Clock, setScore);
        outbox.Succeeded = (entry, result) =>
        {
            if (entry.From == PtOutbox.Origin.Direct) OnSuccessAdd(result, entry.RequestId); else _score.OnSuccess(result);
        };
        outbox.Failed = (entry, error) =>
        {
            if (entry.From == PtOutbox.Origin.Direct) OnErrorAdd(error); else _score.OnError(error);
        };
    }

    internal void AddPoint(MinePoint point) => _points.Add(point);

    public void Toast(string text)
    {
        ShownToasts.Add(text);
        Title.ToastUtil.Toast(this, text);
    }

    public void Vibrate(int milliseconds) => Engine.Vibrate(milliseconds);

    /// <summary>The controller's own vibration (tabs, dialogs, trance): 30 ms when vibration is on.</summary>
    public void StartVibrate()
    {
        if (GlobalValue.isVive) Engine.Vibrate(30);
    }

    /// <summary>The stored ETH figure: saves "MyEth" and the store (bound to the screen).</summary>
    public void Save()
    {
        Prefs.SetFloat(EthKey, geteth);
        Prefs.Save();
    }
}
