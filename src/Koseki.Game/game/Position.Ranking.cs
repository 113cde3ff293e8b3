/*
 * Runs the ranking popup and the player's names. CreateCloudClients must run first, since the
 * ranking calls use the clients it builds. Without a ranking name, onRanking shows a different
 * popup and sends nothing; with one, SendAndRead submits the stored high score and fills the board
 * when the list arrives. OnRegisterClicked is a separate path that sends the stored name to the
 * game backend as the display name.
 */
using Koseki.Game.Backend.Functions;
using Koseki.Game.Backend.Ranking;
using Koseki.Game.Payout;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.GameScreen;

// The ranking popup, the ranking name and the display name on the game backend.
public sealed partial class Position
{
    public const string NameUpdatedToast = "ユーザ名の更新が成功しました";
    public const string NameFailedToast = "ユーザ名の更新に失敗しました";

    public CloudService service = null!;
    public RankingBoard ranking = null!;
    public PayoutRequests payoutRequests = null!;

    /// <summary>Start-up step 1: the cloud-functions client, and the ranking and payout clients over it.</summary>
    private void CreateCloudClients()
    {
        // Both clients share this one service, which is built even when there is no connection and
        // then gets a null platform.
        service = new CloudService(_services.Connection?.Platform, Context.Log);
        ranking = new RankingBoard(service, Context);
        payoutRequests = new PayoutRequests(service, Context);
    }

    public void onRanking()
    {
        if (rankname.Length == 0)
        {
            currentPopup = Instantiate(panels[16]!, uiRoot);
            return;
        }
        currentPopup = Instantiate(panels[10]!, uiRoot);
        SendAndRead(Prefs.GetString(GlobalValue.Keys.rankName, "Player"));
    }

    public void onRankFirst()
    {
        if (rankname.Length == 0)
        {
            // Field and stored value are set together, so the read below finds "player" and the
            // next onRanking goes straight to the board.
            rankname = "player";
            Prefs.SetString(GlobalValue.Keys.rankName, "player");
        }
        if (currentPopup != null) Destroy(currentPopup);
        currentPopup = Instantiate(panels[10]!, uiRoot);
        SendAndRead(Prefs.GetString(GlobalValue.Keys.rankName, rankname));
    }

    public void SetRankName(string s)
    {
        // Keep both in step: onRanking tests the field, but the name sent is read from the
        // preferences.
        rankname = s;
        Prefs.SetString(GlobalValue.Keys.rankName, s);
        DebugLog(s);
    }

    // The entry and the read go side by side: the list may or may not hold the entry just sent.
    private void SendAndRead(string name)
    {
        var entry = new RankingEntry(name, Prefs.GetInt(GlobalValue.Keys.highScore, 0), Prefs.GetString(GlobalValue.Keys.lifetime_user_id, "player"));
        DebugLog("uidは？");
        DebugLog(entry.Uid);
        // A failed entry is only logged, and the list is still requested.
        ranking.AddEntry(entry, () => DebugLog("registered"), e => DebugLog(e.ToString()));
        DebugLog("register");
        // The reply may come after currentPopup has changed. Holding this popup and checking
        // IsDestroyed means a late list fills the board it was requested for, or is dropped if
        // that one is gone.
        var popup = currentPopup;
        ranking.UpdateEntries(() =>
        {
            DebugLog("success rank complete1");
            if (popup is { IsDestroyed: false }) popup.GetComponent<SetRank>()?.setRank(ranking);
        }, e =>
        {
            DebugLog("failed ranking");
            DebugLog(e.ToString());
        });
        // Marks that both calls have been made, not that their replies have arrived.
        DebugLog("rank complete");
    }

    public void OnRegisterClicked()
    {
        // The panel closes before the result is known, so the player learns the outcome only from
        // the toast.
        registerpanel.SetActive(false);
        PlaySe("se13");
        var name = Prefs.GetString(GlobalValue.Keys.rankName, "");
        DebugLog(name);
        DebugLog("ユーザ名の更新開始");
        if (_services.Connection is not { } c)
        {
            // With no connection the failure handler is called directly with status 0, giving the
            // same log entry and toast as a refused update.
            OnUpdateUserNameFailure(new Backend.Http.ServiceError(0, Contracts.ErrorCodes.Unavailable, "No game server is configured."));
            return;
        }
        c.Backend.UpdateUserTitleDisplayName(name, OnUpdateUserNameSuccess, OnUpdateUserNameFailure);
    }

    public void OnUpdateUserNameSuccess(string displayName)
    {
        DebugLog("ユーザ名の更新が成功しました : " + displayName);
        Toast(NameUpdatedToast);
    }

    public void OnUpdateUserNameFailure(Backend.Http.ServiceError error)
    {
        Context.Log.Error("ユーザ名の更新に失敗しました\n" + error.GenerateErrorReport());
        Toast(NameFailedToast);
    }
}
