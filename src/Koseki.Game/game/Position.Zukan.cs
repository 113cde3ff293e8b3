using System.Globalization;
using Koseki.Game.Collection;

namespace Koseki.Game.GameScreen;

// The encyclopedia's detail view and its receive button.
public sealed partial class Position
{
    /// <summary>The ETH an item request takes off the balance: below it, the not-enough popup.</summary>
    public const float ItemRequestEth = 0.0002f;

    public void OnCrystalPanelPush(State.CryptoCrystalKinds kinds)
    {
        re_flg = false;
        crystaldetailpanel.SetActive(true);
        crystaldetailpanel.GetComponentInChildren<CCDetailPanel>(true)?.setCCkind(kinds);
        PlaySe("se13");
        DebugLog("よばれたCrystal");
    }

    /// <summary>
    /// The receive button: the reduced popup while the crypto features are off, the terms until they
    /// are accepted, then the request popup or the not-enough one. Every path replaces the popup shown,
    /// so none is left behind without a way to close it.
    /// </summary>
    public void OnZukan()
    {
        var isAdOn = RemoteConfig.GetValue("is_ad_on");
        DebugLog(isAdOn);
        if (isAdOn == "0") { ReplacePopup(24); return; }
        if (Prefs.GetInt(TermsKey, 0) == 0) { ReplacePopup(21); return; }
        var eth = Prefs.GetFloat(EthKey, 0f);
        DebugLog(eth.ToString(CultureInfo.InvariantCulture));
        if (eth < ItemRequestEth)
        {
            ReplacePopup(11);
            DebugLog("下回ってるよ");
        }
        else
        {
            ReplacePopup(9);
            DebugLog("zukan");
        }
    }
}
