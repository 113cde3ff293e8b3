/*
 * Handles the tab bar, the panels switched on and off in place, and entry to the chat scene. The
 * four tab buttons meet in TabPress, which refuses during a trance, moves the selection and shows
 * at most one page. Chat entry depends on the flag stored under TermsKey: MoveScene reads it, and
 * OnAgreeTerms sets it from the terms popup.
 */
using Koseki.Game.Chat;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// Tabs, the panels shown in place, and the move to the chat scene.
public sealed partial class Position
{
    public const string TranceRefusal = "トランス中は押せません！";

    /// <summary>
    /// True means the caller must stop; the player has already been told by a toast. Call it first,
    /// so a refused press changes nothing else.
    /// </summary>
    private bool RefusedInTrance()
    {
        if (GlobalValue.gameSpeedMode != GameSpeedMode.FAST) return false;
        Toast(TranceRefusal);
        return true;
    }

    public void onMineButton() => TabPress(0);
    public void onShopButton() => TabPress(1);
    public void onZukanButton() => TabPress(2);
    public void onAssetButton() => TabPress(3);

    /// <summary>
    /// The index picks the button, the page and the press counter alike: 0 mine, 1 shop, 2 zukan, 3
    /// asset. The buttons collection must keep this order.
    /// </summary>
    private void TabPress(int tab)
    {
        if (RefusedInTrance()) return;
        StartVibrate();
        if (tab == 1)
        {
            SendPending();
        }
        var key = TabHints.CounterKey(tab);
        // The hint depends on the presses before this one, so the first press passes 0 and stores
        // 1. Refused presses return earlier and are not counted.
        var before = Prefs.GetInt(key, 0);
        if (TabHints.For(tab, before, GlobalValue.isInReview) is { } hint) Toast(hint);
        if (tab != 1) PlaySe("se13");
        // Clearing every button first leaves exactly one selected, even when the current tab is
        // pressed again.
        foreach (var b in buttons) b.isSelected = false;
        buttons[tab].isSelected = true;
        if (tab == 1) PlaySe("se13");
        // Tab 0 has no page: all three comparisons are false, which uncovers the mining field.
        shoppanel.SetActive(tab == 1);
        zukanpanel.SetActive(tab == 2);
        assetpanel.SetActive(tab == 3);
        Prefs.SetInt(key, before + 1);
        if (tab == 0) GlobalValue.isCanPurchaseMine();
    }

    public void onProfileButton()
    {
        if (RefusedInTrance()) return;
        SendPending();
        StartVibrate();
        PlaySe("se13");
        profilepanel.SetActive(true);
    }

    public void onProfileClose() { PlaySe("se13"); profilepanel.SetActive(false); }

    public void OnUserShow()
    {
        if (RefusedInTrance()) return;
        PlaySe("se13");
        userpanel.SetActive(true);
    }

    public void OnUserClose() { PlaySe("se13"); userpanel.SetActive(false); }

    public void onNotConnectButton()
    {
        StartVibrate();
        notconnectionpanel.SetActive(true);
    }

    public void onNotConnectClose() { PlaySe("se13"); notconnectionpanel.SetActive(false); }
    public void OnReviewClose() { PlaySe("se13"); reviewpanel.SetActive(false); }

    /// <summary>
    /// Leads straight on to the name panel, which closeNameModal or OnRegisterClicked then hides.
    /// </summary>
    public void OnFirstClose()
    {
        PlaySe("se13");
        firstpanel.SetActive(false);
        registerpanel.SetActive(true);
    }

    public void closeNameModal() { PlaySe("se13"); DebugLog("name click"); registerpanel.SetActive(false); }

    public void openLotResultModal() { PlaySe("se13"); DebugLog("ulrclick"); lotoresultpanel.SetActive(true); }
    public void closeResultModal() { PlaySe("se13"); DebugLog("ulrclick"); lotoresultpanel.SetActive(false); }
    public void closeNonAdPanel() { PlaySe("se13"); nonadpanel.SetActive(false); }

    public void OnClose()
    {
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = null;
        PlaySe("se13");
        DebugLog("Close");
    }

    /// <summary>The chat entry: with the terms accepted, the chat scene; otherwise the terms popup.</summary>
    public void MoveScene()
    {
        if (Prefs.GetInt(TermsKey, 0) != 0)
        {
            Engine.LoadScene(ChatScene.Name);
            return;
        }
        ReplacePopup(21);
        Prefs.SetString(GlobalValue.Keys.MOVE, "1");
        Prefs.Save();
    }

    /// <summary>Accepts the terms of the chat and payout features (the terms popup's button).</summary>
    public void OnAgreeTerms()
    {
        // Accepting stores the flag and closes the popup but does not load the chat scene;
        // MoveScene sees the flag on its next call.
        Prefs.SetInt(TermsKey, 1);
        Prefs.Save();
        OnClose();
    }
}
