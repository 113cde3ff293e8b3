/*
 * Button handlers for the outside pages, popups and small modals. The help, terms and update
 * buttons go through OpenPage, which logs an event and then opens the address; the review button
 * opens its own without logging. Popup handlers work on the one currentPopup slot, while the
 * modals only switch existing panels on or off.
 */
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The outside pages, the popups in currentPopup and the small modals opened in place.
public sealed partial class Position
{
    private Platform.Settings.GameSettings Links => GameContext.Of(Context).Settings;

    /// <summary>Logs the page's analytics event, then asks the host's link policy to open it; an empty setting opens nothing.</summary>
    private void OpenPage(string analyticsEvent, string url)
    {
        // The event goes out before the address is checked, so a press with an empty setting is
        // still logged though nothing opens.
        Platform.LogEvent(analyticsEvent, "uid", saveduserid);
        if (url.Length > 0) Engine.OpenURL(url);
    }

    public void onHelpReceive() => OpenPage("OpenContactUSReceive", Links.ContactPayoutUrl);
    public void onHelpOthers() => OpenPage("OpenContactUSOthers", Links.ContactOthersUrl);
    public void onTermsAndPolicy() => OpenPage("OpenTerms", Links.TermsUrl);
    /// <summary>
    /// The address comes from remote config at each press, not from the settings as for the other
    /// pages.
    /// </summary>
    public void onUpdate() => OpenPage("OpenUpdate", RemoteConfig.GetValue("iPhone_update"));

    public void OnReviewShow()
    {
        if (Links.StoreReviewUrl.Length > 0) Engine.OpenURL(Links.StoreReviewUrl);
    }

    public void OnCloseButtonPush()
    {
        // Only this close handler records FIRSTLAUNCH; onFirstButton empties the same slot without
        // touching it.
        Prefs.SetInt(GlobalValue.Keys.FIRSTLAUNCH, 1);
        PlaySe("se13");
        DebugLog("よばれたclose");
        DestroyPopup();
    }

    public void onFirstButton() => DestroyPopup();

    public void onHelpPush()
    {
        Platform.LogEvent("helpButtonPush", "uid", saveduserid);
        ReplacePopup(20);
    }

    private void DestroyPopup()
    {
        if (currentPopup != null) Destroy(currentPopup);
        // Clearing the slot keeps a later ReplacePopup or OnClose from destroying the same element
        // again.
        currentPopup = null;
    }

    public void openNameModal() { PlaySe("se13"); DebugLog("name click"); registerpanel.SetActive(true); }
    public void openEthereumModal() { PlaySe("se13"); DebugLog("ethereum click"); ethhavingpanel.SetActive(true); }
    public void openCloseModal() { PlaySe("se13"); DebugLog("ethereum click"); ethregisterpanel.SetActive(false); }
    public void openLotModal() { PlaySe("se13"); DebugLog("ulrclick"); lotopanel.SetActive(true); }
    public void closeLotModal() { PlaySe("se13"); DebugLog("ulrclick"); lotopanel.SetActive(false); }
    public void openLotUrl() => DebugLog("ulrclick");
}
