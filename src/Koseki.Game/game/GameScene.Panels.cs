using System.Numerics;
using Koseki.Game.Collection;
using Koseki.Game.Mining;
using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

// The modal panels shown and hidden in place.
public static partial class GameScene
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private static void BuildPanels(Position p, Element modal, GameServices services)
    {
        p.trancePanel = BuildTrancePanel(p, modal);
        p.crystalgetpanel = BuildDetail(modal, "CrystalGetPanel", p.OnCrystalGetClose);
        p.crystaldetailpanel = BuildDetail(modal, "CrystalDetailPanel", p.OnCrystalClose);
        p.botpanel = BuildBotPanel(p, modal, services);

        p.notconnectionpanel = Ui.Notice(modal, "NotConnectionPanel", "通信エラー",
            "ネットワークに接続されていません。\n\n接続を確認してから\nもう一度掘って下さい。", p.onNotConnectClose);
        p.firstpanel = Ui.Notice(modal, "FirstPanel", "ようこそ！",
            "ポイントをタップ、またはスワイプして\n鉱石を掘りましょう！\n\n虹色ダイヤを掘ると\nトランスモードに入ります。", p.OnFirstClose, "はじめる");
        p.registerpanel = Ui.Notice(modal, "RegisterPanel", "ランキング名の登録",
            "ランキングに表示する名前は\nプロフィールから登録できます。", p.closeNameModal);
        p.reviewpanel = Ui.Notice(modal, "ReviewPanel", "レビューのお願い",
            "いつも遊んでくれてありがとう！\n\nよかったらレビューで\n応援して下さい。", p.OnReviewClose);
        p.profilepanel = Ui.Notice(modal, "ProfilePanel", "プロフィール", "採掘ポイントをサーバーに送りました。", p.onProfileClose);
        p.userpanel = Title.SettingsPanel.Build(modal, p.OnUserClose);
        p.ethregisterpanel = Ui.Notice(modal, "EthRegisterPanel", "ETHアドレス", "準備中です。", () => p.ethregisterpanel.SetActive(false));
        p.ethhavingpanel = Ui.Notice(modal, "EthHavingPanel", "ETHアドレス", "準備中です。", () => p.ethhavingpanel.SetActive(false));
        p.lotopanel = Ui.Notice(modal, "LotoPanel", "プレミアムくじ", "準備中です。", () => p.lotopanel.SetActive(false));
        p.lotoresultpanel = Ui.Notice(modal, "LotoResultPanel", "くじの結果", "今月の結果が発表されました！", p.closeResultModal);
        p.nonadpanel = Ui.Notice(modal, "NonAdPanel", "広告なしキャンペーン", "ゲームを紹介すると\n広告なしで遊べます！", p.closeNonAdPanel);
        p.rewardAdPanel = Ui.Notice(modal, "RewardAdPanel", "ボーナス", "動画を見ると5分間ボーナス！", () => p.rewardAdPanel.SetActive(false));
    }

    private static Element BuildTrancePanel(Position p, Element modal)
    {
        var (root, plate) = Ui.Modal(modal, "TrancePanel", "トランス結果", new Vector2(720, 760));
        var pt = Ui.Text(plate, "Pt", "", 84, Center, new Vector2(0, 170), new Vector2(660, 110), new Rgba(0.75f, 0.1f, 0.55f));
        var second = Ui.Text(plate, "Second", "", 40, Center, new Vector2(0, 80), new Vector2(660, 60), Ui.Paper);
        var comment = Ui.Text(plate, "Comment", "", 40, Center, new Vector2(0, -60), new Vector2(660, 200), Ui.Paper);
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), p.onTrancePanelClose);
        root.AddComponent(new TrancePanel { pt = pt, second = second, comment = comment });
        return root;
    }

    private static Element BuildDetail(Element modal, string name, Action onClose)
    {
        var (root, plate) = Ui.Modal(modal, name, "", new Vector2(740, 1080));
        var newtext = Ui.Text(plate, "New", "", 52, new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(600, 70), new Rgba(0.85f, 0.2f, 0.35f));
        var tile = Ui.At(plate, "Tile", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(340, 340)).AddComponent(new Image(Rgba.White, "ui/rarity_normal"));
        var img = Ui.At(tile.Element, "Img", Center, Vector2.Zero, new Vector2(300, 300)).AddComponent(new Image(Rgba.White, "crystal/unknown"));
        var title = Ui.Text(plate, "Name", "", 56, new Vector2(0.5f, 1f), new Vector2(0, -530), new Vector2(660, 80), Ui.Paper);
        var reality = Ui.Text(plate, "Reality", "", 34, new Vector2(0.5f, 1f), new Vector2(0, -600), new Vector2(660, 50), Ui.Paper);
        var desc = Ui.Text(plate, "Description", "", 30, new Vector2(0.5f, 1f), new Vector2(0, -760), new Vector2(640, 250), Ui.Paper, TextAnchor.UpperLeft, wrap: true);
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), onClose);
        root.AddComponent(new CCDetailPanel { img = img, rarityTile = tile, title = title, reality = reality, description = desc, newtext = newtext });
        return root;
    }

    private static Element BuildBotPanel(Position p, Element modal, GameServices services)
    {
        var (root, plate) = Ui.Modal(modal, "BotPanel", "確認クイズ", new Vector2(720, 760));
        Ui.Text(plate, "Note", "連続で採掘しすぎています。\n答えを入力して下さい。", 34, Center, new Vector2(0, 200), new Vector2(640, 110), Ui.Paper);
        var quiz = Ui.Text(plate, "Quiz", "", 64, Center, new Vector2(0, 70), new Vector2(640, 90), Ui.Paper);
        var fieldEl = Ui.At(plate, "Answer", Center, new Vector2(0, -50), new Vector2(360, 96));
        fieldEl.RaycastTarget = true;
        fieldEl.AddComponent(new Image(new Rgba(1, 1, 1, 0.95f)));
        var fieldLabel = fieldEl.Child("Text").Stretch().AddComponent(new Label("", 48));
        var field = fieldEl.AddComponent(new InputField { textComponent = fieldLabel, placeholder = "答え", characterLimit = 4 });
        var error = Ui.Text(plate, "Error", "", 32, Center, new Vector2(0, -130), new Vector2(640, 50), new Rgba(0.8f, 0.1f, 0.1f));
        var confirm = Ui.TextButton(plate, "Confirm", "回答する", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), p.OnVerifyBot);
        root.AddComponent(new BotPanelStatus { quiz = quiz, ethereumText = field, myButton = confirm, errorText = error, Random = services.Random, Log = p.DebugLog });
        return root;
    }
}
