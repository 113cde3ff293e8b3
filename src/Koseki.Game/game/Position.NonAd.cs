using Koseki.Game.Ads;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The ad-free promotions and the period they grant.
public sealed partial class Position
{
    public NonAdPromo nonAdPromo = null!;
    private string _adFreeText = "";
    private DateTime _adFreeUntil;

    /// <summary>The end of the ad-free period (decoded again only when the stored text changes).</summary>
    public DateTime AdFreeUntil
    {
        get
        {
            var text = Context.Store.GetString(GlobalValue.Keys.NonAdTime, "");
            if (text != _adFreeText) { _adFreeText = text; _adFreeUntil = text.Length == 0 ? DateTime.MinValue : GlobalValue.GetNonAdTime(); }
            return _adFreeUntil;
        }
    }

    /// <summary>Opens the promotion dialog for <paramref name="kind"/>.</summary>
    public void OpenNonAdPromo(NONAD_PROMO kind)
    {
        nonAdPromoKind = kind;
        nonAdPromo.kinds = kind;
        nonadpanel.SetActive(true);
    }

    /// <summary>An accepted promotion: a post, the LINE link, or a promise; the hours as the kind says.</summary>
    public void OnNonAdPromoAccepted(NONAD_PROMO kind)
    {
        if (PromoKind.Of(kind) is not { } k) return;
        if (k.PostText is { } body)
        {
            OnTwitterPromoAdPost(PromoKind.Post(body, _services.ShareLink));
            return;
        }
        if (k.OpensLine) Invoke(nameof(openLineApp), openLineApp, 1.5f);
        Toast(k.Toast!);
        GrantNonAd(k.Hours);
    }

    public void openLineApp()
    {
        if (_services.LineAppLink.Length > 0) Engine.OpenURL(_services.LineAppLink);
    }

    /// <summary>
    /// Starts an ad-free period of <paramref name="hours"/> from now. A longer period already running
    /// is kept: a promise must never shorten what an earlier one granted.
    /// </summary>
    public void GrantNonAd(int hours)
    {
        var now = Context.Clock.Now;
        if (GlobalValue.GetNonAdTime() < now.AddHours(hours)) GlobalValue.SetNonAdTime(hours);
        GlobalValue.isNonAd = false;
        DebugLog("NonAdTime:" + GlobalValue.GetNonAdTime().ToString("yyyy-MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture));
    }
}
