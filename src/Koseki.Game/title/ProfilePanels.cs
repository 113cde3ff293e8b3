using System.Numerics;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Title;

/// <summary>The profile and settings panels of the game screen.</summary>
public static class ProfilePanels
{
    public static void Build(Position p, Element modal)
    {
        p.profilepanel = Ui.Notice(modal, "ProfilePanel", "プロフィール", "採掘ポイントをサーバーに送りました。", p.onProfileClose);
        // The ranking is reached from the profile: the panel closes first, since the ranking's
        // popups open on the screen beneath it.
        Ui.TextButton(p.profilepanel.Find("Plate")!, "RankingButton", "ランキング", new Vector2(0.5f, 0f), new Vector2(0, 235), new Vector2(320, 110), () =>
        {
            p.onProfileClose();
            p.onRanking();
        });
        p.userpanel = SettingsPanel.Build(modal, p.OnUserClose);
    }
}
