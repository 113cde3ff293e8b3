using Koseki.Game.Collection;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// Find popups and the one-time push of every count.
public sealed partial class Position
{
    public const string FindCapture = "Captures/tweetimg.png";
    /// <summary>The name of the one popup copied in at a time.</summary>
    public const string PopupName = "Popup";

    public void OnGoldButtonPush(CrystalKinds kinds)
    {
        re_flg = false;
        ReplacePopup(1)?.GetComponentInChildren<StonePanel>(true)?.setCrystalKinds(kinds);
        DebugLog("よばれたGOld");
    }

    public void OnRedButtonPush(CryptoCrystalKinds kinds)
    {
        re_flg = false;
        Platform.LogEvent("get_cryptocrystal", "uid", userId);
        crystalgetpanel.SetActive(true);
        var detail = crystalgetpanel.GetComponentInChildren<CCDetailPanel>(true);
        if (detail != null) detail.kinds = kinds;
        // Written after this frame is drawn, so it shows the panel.
        Engine.CaptureScreen(FindCapture);
        DebugLog("よばれたCrystal");
        PlaySe("se13");
        DebugLog("よばれたREd");
    }

    public void OnCrystalGetClose()
    {
        PlaySe("se13");
        crystalgetpanel.SetActive(false);
    }

    /// <summary>Once per installation: every material and crystal count goes to the player data.</summary>
    public void UpdateCrystalandCCCrystal()
    {
        if (Prefs.GetString(GlobalValue.Keys.isUpdateCC, GlobalValue.Defaults.isUpdateCC) != "0") return;
        foreach (var k in GlobalValue.AllCrystalKinds)
            Backend.UpdateUserData("C_" + k, GlobalValue.Crystal(k).ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var k in GlobalValue.AllCryptoCrystalKinds)
            Backend.UpdateUserData("CC_" + k, Prefs.GetInt(GlobalValue.KindKey(GlobalValue.Keys.CryptoCrystal, k), 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Prefs.SetString(GlobalValue.Keys.isUpdateCC, "1");
    }

    /// <summary>Destroys the current popup and copies panel <paramref name="number"/> in its place under the overlay.</summary>
    public Element? ReplacePopup(int number)
    {
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = null;
        var template = panels[number];
        if (template == null) return null;
        currentPopup = Instantiate(template, uiRoot);
        currentPopup.Name = PopupName;
        currentPopup.SetActive(true);
        return currentPopup;
    }
}
