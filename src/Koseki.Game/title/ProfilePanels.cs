using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Title;

/// <summary>The profile and settings panels of the game screen.</summary>
public static class ProfilePanels
{
    public static void Build(Position p, Element modal)
    {
        p.profilepanel = Ui.Notice(modal, "ProfilePanel", "プロフィール", "採掘ポイントをサーバーに送りました。", p.onProfileClose);
        p.userpanel = SettingsPanel.Build(modal, p.OnUserClose);
    }
}
