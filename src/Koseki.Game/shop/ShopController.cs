using Koseki.Game.GameScreen;
using Koseki.Game.Mining;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Shop;

/// <summary>
/// What the shop's panels share: the server's shop, the one guard against two pt purchases in flight
/// (kept in memory, so a store saved mid-purchase never blocks the shop), the material purchases
/// waiting for the server, and the shown balance after a sale.
/// </summary>
public sealed class ShopController : Component
{
    public const string BusyToast = "現在、ポイントの更新中です！";

    public IShopBackend Backend = null!;
    /// <summary>The game screen: its not-connected panel, toasts and the pt credits still on their way.</summary>
    public Position? Game;
    public ShopOutbox Outbox { get; private set; } = null!;

    /// <summary>A pt purchase is waiting for its answer; every pt panel refuses meanwhile.</summary>
    public bool InFlight { get; private set; }

    protected internal override void Awake() => Outbox = new ShopOutbox(this);

    protected internal override void OnEnable() => Outbox?.Flush();

    public DateTime Now => Context.Clock.Now;
    public bool IsNetworkReachable => Context.Device.IsNetworkReachable;

    public void NotConnected() => Game?.onNotConnectButton();

    public void Toast(string text)
    {
        if (Game != null) Game.Toast(text);
        else Title.ToastUtil.Toast(this, text);
    }

    public void Log(string line)
    {
        if (Game != null) Game.DebugLog(line); else Context.Log.Info(line);
    }

    /// <summary>Takes the guard; false (with the toast) when a purchase is already in flight.</summary>
    public bool TryBegin()
    {
        if (InFlight)
        {
            Toast(BusyToast);
            return false;
        }
        InFlight = true;
        return true;
    }

    public void End() => InFlight = false;

    public static string NewRequestId() => Guid.NewGuid().ToString("N");

    private IReadOnlyList<PtOutbox.Entry> Credits => Game?.Score?.Outbox.Entries ?? [];

    /// <summary>The ids of the pt credits the server has not confirmed yet.</summary>
    public List<string> PendingCreditIds()
    {
        var ids = new List<string>();
        foreach (var e in Credits) if (e.Code == "PT") ids.Add(e.RequestId);
        return ids;
    }

    /// <summary>
    /// The pt balance to show after a sale: the server's balance plus every pt dug that it does not
    /// hold yet (not yet sent, or sent and not among the credits it has applied).
    /// </summary>
    public int ShownBalance(int serverBalance, IReadOnlyList<string> appliedCredits)
    {
        long shown = (long)serverBalance + GlobalValue.ADD_TEMP_CURRENCY;
        foreach (var e in Credits)
            if (e.Code == "PT" && !appliedCredits.Contains(e.RequestId)) shown += e.Amount;
        return (int)Math.Clamp(shown, 0, int.MaxValue);
    }

    /// <summary>
    /// For an answer that cannot say which pt credits it holds: the server's balance when no credit
    /// is on its way, else the shown one (which already has every pt dug).
    /// </summary>
    public int BalanceAfter(int serverBalance, int shown)
    {
        foreach (var e in Credits) if (e.Code == "PT") return shown;
        return (int)Math.Clamp((long)serverBalance + GlobalValue.ADD_TEMP_CURRENCY, 0, int.MaxValue);
    }

    /// <summary>
    /// The server sold from another level than the one shown (bought on another device, say): the
    /// player data is read back, so the panels show the server's levels and the next press can buy.
    /// </summary>
    public void Resync(ShopFailure error)
    {
        if (error.Code != Contracts.ShopErrors.StaleLevel) return;
        Host.FindObjectOfType<Backend.UserData>()?.GetUserData();
    }

    /// <summary>Plays a panel's sound when effects are on.</summary>
    public static void Play(IAudioChannel? channel, string clip)
    {
        if (channel != null && GlobalValue.isSE) channel.Play(clip);
    }
}
