using System.Globalization;
using Koseki.Contracts;
using Koseki.Game.Backend.Http;
using Koseki.Game.Backend.Functions;
using Koseki.Game.Payout;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The ETH address, the terms, and the ETH and ruby payout requests.
public sealed partial class Position
{
    public const string RegisteredToast = "EThアドレスの登録が完了しました！";
    public const string ArticleToast = "記事へ遷移します！ぜひ作ってくださいね！";
    public const string NoAddressToast = "ETHアドレスに間違いがあるか\n 登録されていません。\n登録後もういちど実施下さい。";
    public const string EthRequestOkToast = "ETHの申請に成功しました\n ネットワーク手数料などで最大１ヶ月程度かかります。";
    public const string EthRequestFailToast = "ETHの申請に失敗しました";

    /// <summary>The address last typed; saved only when the player registers it.</summary>
    public string ethaddress = "";
    /// <summary>The ETH taken out of "MyEth" by the request in flight.</summary>
    public float temp;
    /// <summary>Number of the ruby popup, the not-sent popup and the request-done popup.</summary>
    public const int RubyPopup = 19, NotSentPopup = 18, RequestDonePopup = 8;

    private Element? _payoutTermsPopup;
    private bool _ethInFlight;

    public void SetEthAddress(string s)
    {
        DebugLog(s);
        ethaddress = s;
        LogEvent("set_myaddress", ("address", s));
    }

    public void OnHavingEthAddress()
    {
        ethhavingpanel.SetActive(false);
        ethregisterpanel.SetActive(true);
    }

    public void OnNotHavingEthAddress()
    {
        Toast(ArticleToast);
        Invoke(nameof(OpenArticle), OpenArticle, 1.5f);
        ethhavingpanel.SetActive(false);
    }

    public void OpenArticle()
    {
        var url = GameContext.Of(Context).Settings.EthAddressHelpUrl;
        if (url.Length > 0) Engine.OpenURL(url);
    }

    public void OnRegisterEthereumClicked()
    {
        // The button is usable only for a good address; a call that slips past it registers nothing.
        if (!PayoutRules.IsAddress(ethaddress)) return;
        ethregisterpanel.SetActive(false);
        PlaySe("se13");
        Prefs.SetString(GlobalValue.Keys.ethaddress, ethaddress);
        Prefs.Save();
        Backend.UpdateUserData(GlobalValue.Keys.ethaddress, ethaddress);
        Toast(RegisteredToast);
    }

    public void OnGoURL()
    {
        DebugLog("GOURL");
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = null;
        LogEvent("NotHavingWallet", ("uid", AnalyticsUid));
        var url = RemoteConfig.GetValue("not_use_address");
        if (url.Length > 0) Engine.OpenURL(url);
    }

    /// <summary>The receive button: the gate of terms and phone, remembering that this terms popup leads to a payout.</summary>
    public void OnReceivePressed()
    {
        OnReceiveButtonPush();
        _payoutTermsPopup = Prefs.GetInt(TermsKey, 0) == 0 ? currentPopup : null;
    }

    /// <summary>
    /// Agrees to the terms. Only the terms popup that the receive button opened goes on to the
    /// payout; agreeing from the encyclopedia or the chat files nothing.
    /// </summary>
    public void OnAgreePush()
    {
        var forPayout = currentPopup != null && currentPopup == _payoutTermsPopup;
        _payoutTermsPopup = null;
        Prefs.SetInt(TermsKey, 1);
        Prefs.Save();
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = null;
        if (forPayout) OnReceiveButtonPush();
        LogEvent("Agreeterms", ("uid", AnalyticsUid));
    }

    public bool onEthInput() => PayoutRules.IsAddress(Prefs.GetString(GlobalValue.Keys.ethaddress, ""));

    public void OnCheckSendable()
    {
        DebugLog("cehck");
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = null;
    }

    private static string RequestDate(DateTime now) => now.ToString("yyyy/M/d HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Files the ETH request. An unanswered earlier request is sent again with its own id and amount.</summary>
    partial void OnSend()
    {
        var eth = Prefs.GetFloat(EthKey, 0f);
        if (eth < 0 || _ethInFlight) return;
        StartVibrate();
        PlaySe("se13");
        if (!onEthInput())
        {
            Vibrate(400);
            ethhavingpanel.SetActive(true);
            DebugLog("not_Send");
            Toast(NoAddressToast);
            return;
        }
        var pending = PendingPayout.Load(Prefs);
        if (pending is null)
        {
            var eh = PayoutRules.EhOf(eth);
            if (eh < PayoutRules.MinEh) { Toast(EthRequestFailToast); return; }
            pending = new PendingPayout("eth-" + GameBackendClient.NewRequestId(), eh, Prefs.GetString(GlobalValue.Keys.rankName, "Player"),
                Prefs.GetString(GlobalValue.Keys.ethaddress, ""), RequestDate(Context.Clock.Now));
            pending.Save(Prefs);
        }
        temp = eth;
        Prefs.SetFloat(EthKey, 0f);
        Prefs.Save();
        var uid = Prefs.GetString(GlobalValue.Keys.CUSTOM_ID_SAVE_KEY, "none");
        var request = new EthRequest(pending.Name, pending.Eh / 1000f, uid, pending.Date, false, pending.Address)
        {
            Eh = pending.Eh, RequestId = pending.RequestId,
        };
        _ethInFlight = true;
        payoutRequests.AddEthRequest(request, () => OnEthRequested(pending), e => OnEthRequestFailed(pending, e));
    }

    private void OnEthRequested(PendingPayout request)
    {
        _ethInFlight = false;
        DebugLog("registered");
        // The server took the EH with the request; this deduction carries its id and only replays it.
        SubtractUserVirtualCurrency(request.Eh, request.RequestId);
        PendingPayout.Clear(Prefs);
        Toast(EthRequestOkToast);
        LogEvent("success_request", ("uid", AnalyticsUid), ("eth", (request.Eh / 1000.0).ToString("0.###", CultureInfo.InvariantCulture)),
            ("name", request.Name), ("address", request.Address));
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = null;
        DebugLog("Send");
    }

    private void OnEthRequestFailed(PendingPayout request, AggregateException error)
    {
        _ethInFlight = false;
        Toast(EthRequestFailToast);
        Prefs.SetFloat(EthKey, temp);
        Prefs.Save();
        // A refusal is final; without an answer the request may have gone through, so its id stays.
        if (Refused(error)) PendingPayout.Clear(Prefs);
        DebugLog("Re_Send");
        DebugLog(error.InnerException?.Message ?? error.Message);
    }

    private static bool Refused(AggregateException error) =>
        error.Flatten().InnerExceptions.Any(e => e is ServiceException { Error.HttpStatus: >= 400 and < 500 and not 408 and not 429 });

    // ---- rubies ---------------------------------------------------------------------------

    public void onRubyReceive()
    {
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = Instantiate(panels[RubyPopup]!, uiRoot);
        RefreshRubies();
    }

    /// <summary>Reads the ruby balance the server keeps (only the operator grants rubies).</summary>
    public void RefreshRubies()
    {
        var backend = _services.Connection?.Backend;
        if (backend is null) return;
        backend.GetItems(items =>
        {
            Prefs.SetInt(GlobalValue.Keys.rubyCount, items.GetValueOrDefault(PayoutRules.Ruby));
            Prefs.Save();
            ShowRubies();
        }, e => DebugLog("アイテムの取得に失敗\n" + e.GenerateErrorReport()));
    }

    private void ShowRubies()
    {
        foreach (var root in new[] { assetpanel, currentPopup })
        {
            if (root is null) continue;
            var labels = new List<Ruby>();
            root.GetComponentsInChildren(labels, true);
            foreach (var r in labels) r.Refresh();
            var status = new List<RubyStatus>();
            root.GetComponentsInChildren(status, true);
            foreach (var s in status) s.Refresh();
        }
    }

    public void OnSendRuby()
    {
        var address = Prefs.GetString(GlobalValue.Keys.ethaddress, "");
        if (!onEthInput())
        {
            Vibrate(400);
            ReplacePopup(NotSentPopup);
            DebugLog("not_Send");
            return;
        }
        var count = Prefs.GetInt(GlobalValue.Keys.rubyCount, 0);
        var request = new ItemRequest(Prefs.GetString(GlobalValue.Keys.rankName, "Player"), count, saveduserid,
            RequestDate(Context.Clock.Now), false, address, PayoutRules.Ruby);
        // No local charge: the server keeps the balances, and it takes no ETH for an item request.
        payoutRequests.AddItemRequest(request, () =>
        {
            DebugLog("registered");
            LogEvent("success_request", ("uid", AnalyticsUid), ("count", count.ToString(CultureInfo.InvariantCulture)),
                ("name", request.Name), ("item", PayoutRules.Ruby), ("address", address));
            Prefs.SetInt(GlobalValue.Keys.rubyCount, 0);
            Prefs.Save();
            ReplacePopup(RequestDonePopup);
            DebugLog("Send");
            RefreshRubies();
        }, e =>
        {
            DebugLog(e.InnerException?.Message ?? e.Message);
            ReplacePopup(NotSentPopup);
            DebugLog("Re_Send");
        });
    }
}
