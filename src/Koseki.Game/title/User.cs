/*
 * Shows the player's stored settings and flips the switches among them. Update copies the store
 * and the GlobalValue flags into the labels each frame, so the switch handlers change only the
 * flag, then save, and leave the labels to the next Update. The handlers differ in when they
 * click, and OnBGM also starts or stops the music.
 */
using System.Globalization;
using Koseki.Game.Audio;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Title;

/// <summary>The settings panel: name, address and dig count, and five switches that act at once.</summary>
public sealed class User : Component
{
    public Label nametext = null!, addresstext = null!, counttext = null!;
    public Label vive = null!, bgm = null!, se = null!, line = null!, trancepanel = null!;
    public Element? buttons;
    public bool isVive;

    protected internal override void Awake()
    {
        // What the player typed is shown as typed.
        nametext.RichText = false;
        addresstext.RichText = false;
    }

    protected internal override void Update()
    {
        var store = Context.Store;
        nametext.text = store.GetString(GlobalValue.Keys.rankName, "");
        var address = store.GetString(GlobalValue.Keys.ethaddress, "");
        // The width is fitted only when the address changes, not on each frame.
        if (addresstext.text != address) { addresstext.text = address; addresstext.FitWidth(26); }
        var count = store.GetInt(GlobalValue.Keys.ScoreKey, 0);
        // The null check matters for a count of 0: it equals the initial _count, so without the
        // check the text would stay null.
        if (_countText == null || count != _count)
        {
            _count = count;
            _countText = count.ToString(CultureInfo.InvariantCulture);
        }
        counttext.text = _countText;
        vive.text = OnOff(GlobalValue.isVive);
        bgm.text = OnOff(GlobalValue.isBGM);
        se.text = OnOff(GlobalValue.isSE);
        line.text = GlobalValue.isLine ? "表示" : "非表示";
        trancepanel.text = OnOff(GlobalValue.isTrancePanelOn);
    }

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    // The dig count's text, made again only when the count changes (this runs every frame).
    private int _count;
    private string? _countText;

    public void OnVive()
    {
        Click();
        GlobalValue.isVive = !GlobalValue.isVive;
        Context.Store.Save();
    }

    public void OnBGM()
    {
        Click();
        var sound = SoundManager.Instance;
        // The flag changes even without a sound manager, so the choice is still saved. The track
        // is the one Title.Start plays.
        if (GlobalValue.isBGM)
        {
            GlobalValue.isBGM = false;
            sound?.StopBgm();
        }
        else
        {
            GlobalValue.isBGM = true;
            sound?.PlayBgm("bgm3");
        }
        Context.Store.Save();
    }

    /// <summary>
    /// Clicks only when switching on, and after the flag is set, so the sound is not requested
    /// while effects are still off.
    /// </summary>
    public void OnSe()
    {
        if (GlobalValue.isSE) GlobalValue.isSE = false;
        else { GlobalValue.isSE = true; Click(); }
        Context.Store.Save();
    }

    public void OnLine()
    {
        Click();
        GlobalValue.isLine = !GlobalValue.isLine;
        Context.Store.Save();
    }

    /// <summary>
    /// Like OnSe, this clicks only when switching on, whereas OnVive, OnBGM and OnLine click both
    /// ways.
    /// </summary>
    public void OnTrance()
    {
        if (GlobalValue.isTrancePanelOn) GlobalValue.isTrancePanelOn = false;
        else { GlobalValue.isTrancePanelOn = true; Click(); }
        Context.Store.Save();
    }

    private static void Click() => SoundManager.Instance?.PlaySe("se13");
}
