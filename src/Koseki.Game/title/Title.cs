/*
 * Controls the title scene, from start-up to the moment the game scene is loaded. Start begins the
 * remote config fetch and subscribes to the overuse event, which opens the report panel.
 * StartButtonClick is a chain of checks that stops at the first one that fails. If the title data
 * is missing it enters a waiting state, which Update polls each frame; once the data is there,
 * Update leaves that state and runs the whole chain again. Success, failure and timeout all leave
 * the wait through StopWaiting.
 */
using Koseki.Game.Audio;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Title;

/// <summary>
/// The title scene's controller: start-up (version, ad-free end, music), the start button's gate
/// into the game, the credit / terms / notice panels and the points-correction report.
/// </summary>
public sealed partial class Title : Component
{
    public const string Version = "ver 1.5.2";
    public const string AdFreeEnded = "広告出ない期間終了！\nご協力、本当にありがとうございます！";
    public const string NoNetwork = "ネットワークに接続していません\nネットワークを確認して下さい！";
    public const string UpdateRequired = "アップデートがあります。\nアプリをアップデートして下さい！";
    public const string Connecting = "接続中…";
    public const string ConnectFailed = "サーバーに接続できませんでした。\n通信を確認して、もう一度押して下さい";
    public const string StartLabel = "スタート";
    /// <summary>How long a press waits for the first title data before it gives up.</summary>
    public const float ConnectWaitSeconds = 15f;

    /// <summary>
    /// TitleScene.Build fills these before it attaches the component; the code here uses them
    /// without null checks.
    /// </summary>
    public Element creditpanel = null!, termspanel = null!, reportpanel = null!, notificationpanel = null!;
    public Label myid = null!, version = null!;
    public Button startButton = null!;
    public Label startLabel = null!;

    /// <summary>
    /// Negative means no wait is running; from 0 up it is the number of seconds waited since the
    /// press.
    /// </summary>
    private float _waiting = -1;
    /// <summary>
    /// Length of the backend's toast list at the press, so that Update can tell newer entries from
    /// older ones.
    /// </summary>
    private int _toastsAtPress;
    private Backend.UserData? _userData;

    private IPreferenceStore Prefs => Context.Store;
    private GameServices Services => GameContext.Of(Context).Services;

    protected internal override void Start()
    {
        GlobalValue.isGoingUpdate = false;
        Services.Platform.RemoteConfig.SetDefaults(RemoteConfigDefaults.For(Services.MakerUrl, Services.SecondAdNetwork));
        FetchDataAsync();
        version.text = Version;
        // The flag turns true together with the toast, so the message is not repeated at a later
        // Start while the flag stays true.
        if (!GlobalValue.isNonAd && GlobalValue.GetNonAdTime() <= Context.Clock.Now)
        {
            GlobalValue.isNonAd = true;
            ToastUtil.Toast(this, AdFreeEnded);
        }
        if (GlobalValue.isBGM) SoundManager.Instance?.PlayBgm("bgm3");
        if (GameContext.Of(Context).Backend is null)
            Context.Log.Info("title: no game server on this host; the start waits for title data that cannot come");
        // The object found is kept so that OnDestroy unsubscribes from the same one; when there is
        // none, no overuse report can open through the event.
        _userData = Host.FindObjectOfType<Backend.UserData>();
        if (_userData != null) _userData.OverUseDetected += OnOverUse;
    }

    protected internal override void OnDestroy()
    {
        // Without this the event would keep the destroyed title reachable and still call
        // reportOpen on its panel.
        if (_userData != null) _userData.OverUseDetected -= OnOverUse;
    }

    /// <summary>
    /// The figure is not used here: reportClose works out the amount itself when the player closes
    /// the panel.
    /// </summary>
    private void OnOverUse(long figure) => reportOpen();

    protected internal override void Update()
    {
        // The player id, not the custom id: the custom id is the account's only credential.
        myid.text = "ID:" + (GameContext.Of(Context).Backend?.Backend.PlayerId ?? "");
        if (_waiting < 0) return;
        if (Prefs.HasKey(GlobalValue.Keys.isUpdateVersion))
        {
            // This must come before the click, because StartButtonClick returns at once while
            // _waiting is 0 or more.
            StopWaiting();
            StartButtonClick();
            return;
        }
        _waiting += Host.DeltaTime;
        var game = GameContext.Of(Context);
        // The title data comes only after a login: a login that has failed ends the wait at once.
        bool loginFailed = game.Backend is { } c && c.LoginSettled.IsCompleted && !c.Backend.IsLoggedIn;
        // Looks only at toasts added since the press: with 2 in the list at that time, the search
        // begins at the third. An older failure therefore does not end a new wait.
        bool dataFailed = game.BackendToasts.Skip(_toastsAtPress).Contains(Backend.BackendLogin.TitleDataFailToast);
        // The key was checked earlier in this method, so data that arrives in the same frame as
        // the timeout still lets the player in.
        if (loginFailed || dataFailed || _waiting >= ConnectWaitSeconds)
        {
            StopWaiting();
            if (!dataFailed) ToastUtil.Toast(this, ConnectFailed);   // the failed title data has toasted already
        }
    }

    public void FetchDataAsync()
    {
        Context.Log.Info("データを取得しています...");
        Services.Platform.RemoteConfig.Fetch(TimeSpan.Zero, FetchComplete);
    }

    public void FetchComplete(Backend.FetchOutcome outcome) =>
        Mining.RemoteConfigFetch.Complete(Services.Platform.RemoteConfig, outcome, Context.Log.Info);

    /// <summary>The start button: bot release, network, title data, version gate, notice, then the game.</summary>
    public void StartButtonClick()
    {
        // A wait is already running, and a second press must not set its clock back to 0.
        if (_waiting >= 0) return;
        // A missing key counts as "1", so a new installation takes this branch too. It comes
        // before the network check, so isBot is cleared even when the press gets no further.
        if (Prefs.GetString(GlobalValue.Keys.BOT_IN, "1") == "1")
        {
            GlobalValue.isBot = false;
            Prefs.SetString(GlobalValue.Keys.BOT_IN, "1");
            Prefs.Save();
        }
        if (!Context.Device.IsNetworkReachable)
        {
            ToastUtil.Toast(this, NoNetwork);
            return;
        }
        // A fresh installation has no title data yet: wait for it instead of reading "update required".
        if (!Prefs.HasKey(GlobalValue.Keys.isUpdateVersion))
        {
            _waiting = 0;
            _toastsAtPress = GameContext.Of(Context).BackendToasts.Count;
            startButton.Interactable = false;
            startLabel.text = Connecting;
            return;
        }
        // Checked before the notice and the scene load, so a player who has to update reaches
        // neither.
        if (GlobalValue.isUpdateVersion)
        {
            ToastUtil.Toast(this, UpdateRequired);
            Invoke("openStore", openStore, 1.5f);
            return;
        }
        // The flag is cleared once the panel is open, so the next press passes on to the game. At
        // Ptlevel 1 the notice is skipped and the flag stays as it was.
        if (GlobalValue.Ptlevel != 1 && GlobalValue.isNotificationUpdate)
        {
            notificationOpen();
            GlobalValue.isNotificationUpdate = false;
            return;
        }
        Host.LoadScene(GameScene.Name);
        PlaySe();
        Context.Log.Info("click");
    }

    /// <summary>
    /// Undoes what StartButtonClick set for the wait; leaving the wait without this would keep the
    /// button disabled.
    /// </summary>
    private void StopWaiting()
    {
        _waiting = -1;
        startButton.Interactable = true;
        startLabel.text = StartLabel;
    }

    public void openStore()
    {
        var url = Services.StoreListingUrl;
        if (url.Length > 0) Context.Device.OpenUrl(url);
        else Context.Log.Warn("title: no store listing URL is set");
    }

    /// <summary>
    /// Credit and terms sound on opening and closing; the notice and the report sound only on
    /// closing.
    /// </summary>
    public void creditClcik() { PlaySe(); creditpanel.SetActive(true); }
    public void creditClodr() { PlaySe(); creditpanel.SetActive(false); }
    public void termsClcik() { PlaySe(); termspanel.SetActive(true); }
    public void temrscloseClcik() { PlaySe(); termspanel.SetActive(false); }
    public void notificationOpen() => notificationpanel.SetActive(true);
    public void notificationClose() { notificationpanel.SetActive(false); PlaySe(); }
    public void reportOpen() => reportpanel.SetActive(true);

    private static void PlaySe() => SoundManager.Instance?.PlaySe("se13");
}
