/*
 * Builds the modal panels that live in the scene and are shown or hidden in place, unlike the
 * popups, which are templates to copy. BuildPanels makes the trance result and the simple notices
 * itself and hands the rest to the builders of the other features. Panels made here are kept in
 * fields of the controller, and each gets a controller method as its close action.
 */
using System.Numerics;
using Koseki.Game.Ads;
using Koseki.Game.Collection;
using Koseki.Game.Lottery;
using Koseki.Game.Mining;
using Koseki.Game.Payout;
using Koseki.Game.Platform;
using Koseki.Game.Title;

namespace Koseki.Game.GameScreen;

// The modal panels shown and hidden in place; a feature's own panels are built in its folder.
public static partial class GameScene
{
    /// <summary>
    /// Anchor for the middle of the parent, shared by the popup and template builders of this class
    /// as well.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private static void BuildPanels(Position p, Element modal, GameServices services)
    {
        p.trancePanel = BuildTrancePanel(p, modal);
        CrystalDetailPanels.Build(p, modal);
        p.botpanel = BotPanel.Build(p, modal, services.Random);

        p.notconnectionpanel = Ui.Notice(modal, "NotConnectionPanel", "通信エラー",
            "ネットワークに接続されていません。\n\n接続を確認してから\nもう一度掘って下さい。", p.onNotConnectClose);
        p.firstpanel = Ui.Notice(modal, "FirstPanel", "ようこそ！",
            "ポイントをタップ、またはスワイプして\n鉱石を掘りましょう！\n\n虹色ダイヤを掘ると\nトランスモードに入ります。", p.OnFirstClose, "はじめる");
        p.registerpanel = Ui.Notice(modal, "RegisterPanel", "ランキング名の登録",
            "ランキングに表示する名前は\nプロフィールから登録できます。", p.closeNameModal);
        p.reviewpanel = Ui.Notice(modal, "ReviewPanel", "レビューのお願い",
            "いつも遊んでくれてありがとう！\n\nよかったらレビューで\n応援して下さい。", p.OnReviewClose);
        ProfilePanels.Build(p, modal);
        PayoutPanels.Build(p, modal);
        LotteryPanels.Build(p, modal);
        AdPanels.Build(p, modal);
    }

    private static Element BuildTrancePanel(Position p, Element modal)
    {
        var (root, plate) = Ui.Modal(modal, "TrancePanel", "トランス結果", new Vector2(720, 760));
        var pt = Ui.Text(plate, "Pt", "", 84, Center, new Vector2(0, 170), new Vector2(660, 110), Ui.TrancePink);
        var second = Ui.Text(plate, "Second", "", 40, Center, new Vector2(0, 80), new Vector2(660, 60), Ui.Paper);
        var comment = Ui.Text(plate, "Comment", "", 40, Center, new Vector2(0, -60), new Vector2(660, 200), Ui.Paper);
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), p.onTrancePanelClose);
        // The three labels start empty and are handed to TrancePanel. The root is returned without
        // being activated.
        root.AddComponent(new TrancePanel { pt = pt, second = second, comment = comment });
        return root;
    }
}
