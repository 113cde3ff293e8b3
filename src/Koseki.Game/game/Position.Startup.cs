using System.Globalization;
using Koseki.Game.Audio;
using Koseki.Game.Backend;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The start-up sequence of the game scene, in its fixed order.
public sealed partial class Position
{
    protected internal override void Start()
    {
        StartLog();
        // 1. Cloud-functions and ranking clients.
        CreateCloudClients();
        // 2. The trance countdown is hidden until a trance runs.
        remainTimeText.Color = new Rgba(1, 1, 1, 0);
        // 3. A new run of uninterrupted digging starts with the screen.
        GlobalValue.SetDefaulttime();
        // 4. A trance interrupted by quitting does not resume.
        GlobalValue.gameSpeedMode = GameSpeedMode.NORMAL;
        GlobalValue.FastModeCounter = GlobalValue.FastMoedTime;
        // 5. Remote configuration.
        RemoteConfig.SetDefaults(RemoteConfigDefaults.For(_services.MakerUrl, _services.SecondAdNetwork));
        FetchDataAsync();
        // 6.
        rankname = Prefs.GetString(GlobalValue.Keys.rankName, "");
        geteth = Prefs.GetFloat(EthKey, 0f);
        GlobalValue.isCanUpdateMine = false;
        // 7. Ads platforms (the second one with user consent).
        InitializeAds();
        // 8. Review prompt, on the 8th start only.
        if (Prefs.GetInt(GlobalValue.Keys.SET_REVIEW, 0) == 0 && GlobalValue.LAUNCH_COUNT % 15 == 7)
        {
            reviewpanel.SetActive(true);
            Prefs.SetInt(GlobalValue.Keys.SET_REVIEW, 1);
            Prefs.Save();
        }
        // 9.
        GlobalValue.LAUNCH_COUNT = GlobalValue.LAUNCH_COUNT + 1;
        // 10.
        RequestBanner();
        // 11.
        saveduserid = Prefs.GetString(GlobalValue.Keys.CUSTOM_ID_SAVE_KEY, "");
        // 12. Readiness of the app platform, then sign-in set-up.
        Platform.CheckDependencies((available, status) =>
        {
            dependencyStatus = status;
            dependencyAvailable = available;
            if (available) { DebugLog("initialize"); InitializeAuth(); }
            else DebugLog("Could not resolve all dependencies: " + status);
        });
        // 13.
        Platform.LogEvent("create_account", "uid", Prefs.GetString(GlobalValue.Keys.CUSTOM_ID_SAVE_KEY, ""));
        // 14.
        if (Prefs.GetInt(GlobalValue.Keys.FIRSTLAUNCH, 0) != 0) ReturningPlayer();
        else FirstLaunch();
        // 15. Anonymous sign-in.
        Platform.SignInAnonymously((uid, failure) =>
        {
            if (uid == null) { DebugLog(failure ?? "sign-in failed"); return; }
            DebugLog("Authentication completed");
            DebugLog("uid : " + uid);
            userId = uid;
            Prefs.SetString(GlobalValue.Keys.user_id, uid);
            Prefs.Save();
        });
        // 16.
        gameOverRewardedAd = CreateAndLoadRewardedAd(_services.TranceTicketAdUnit);
        // 17. Credits left unconfirmed by the last run go again under their ids, then the balances are read.
        _score.Outbox.Resend();
        DebugLog("インベントリの情報の取得開始");
        Backend.GetUserInventory(OnSuccess, OnError);
        // 18.
        Backend.UpdateUserData("phoneNumber", Prefs.GetString(GlobalValue.Keys.phoneNumber, ""));
        // 19.
        UpdateCrystalandCCCrystal();
        // 20.
        if (GlobalValue.isBot) botpanel.SetActive(true);

        _score.Start();
        // The title scene starts the main music; opened straight into this scene, nothing plays yet.
        if (GlobalValue.isBGM && SoundManager.Instance is { IsBgmPlaying: false } sound) sound.PlayBgm("bgm3");
    }

    private void ReturningPlayer()
    {
        if (GlobalValue.isUpdateResult)
        {
            openLotResultModal();
            GlobalValue.isUpdateResult = false;
        }
        else if (GlobalValue.NON_AD_NUM <= 7 && GlobalValue.LAUNCH_COUNT % 13 == 3)
        {
            OpenNonAdPromo((NONAD_PROMO)GlobalValue.NON_AD_NUM);
            GlobalValue.NON_AD_NUM = GlobalValue.NON_AD_NUM + 1;
        }
    }

    private void FirstLaunch()
    {
        // Push-message events are subscribed with handlers that do nothing: no push service here.
        Prefs.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
        Prefs.Save();
        firstpanel.SetActive(true);
        GlobalValue.isBot = false;
        // The flag reads yes while never written: a fresh install would open an empty results panel on its next start.
        GlobalValue.isUpdateResult = false;
        // The levels and ticket counts start at 1 and 0 on the server, which alone writes them.
    }

    /// <summary>The promotion kind the ad-free panel offers (set at start-up).</summary>
    public NONAD_PROMO nonAdPromoKind;

    public void FetchDataAsync()
    {
        DebugLog("データを取得しています...");
        RemoteConfig.Fetch(TimeSpan.Zero, FetchComplete);
    }

    public void FetchComplete(FetchOutcome outcome) =>
        Mining.RemoteConfigFetch.Complete(RemoteConfig, outcome, DebugLog);

    /// <summary>The inventory read of the start: the server's balances replace every local counter.</summary>
    public void OnSuccess(InventoryResult result)
    {
        DebugLog("インベントリの情報の取得に成功");
        foreach (var (code, balance) in result.VirtualCurrency)
        {
            DebugLog(string.Format(CultureInfo.InvariantCulture, "仮想通貨 {0} : {1}", code, balance));
            switch (code)
            {
                case "PT": GlobalValue.MyPoint = balance; break;
                case "PZ": GlobalValue.MyPoint2 = balance; break;
                case "EH": GlobalValue.MyEth = (float)(balance / 1000.0); break;
                case "TR": GlobalValue.TRANCE_TICEKT = balance; break;
            }
        }
    }

    public void OnError(BackendError error)
    {
        DebugLog("インベントリの情報の取得に失敗\n" + error.GenerateErrorReport());
        Toast("採掘ptの取得に失敗しました");
    }
}
