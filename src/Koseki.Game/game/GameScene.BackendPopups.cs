/*
 * Builds the popup templates for phone verification, its failure notice, the ranking and the
 * ranking name, and stores them in the controller's panels array. Each popup is a modal under the
 * templates element whose buttons and text fields call the controller directly. Typed text reaches
 * the controller through the callback that Field attaches, separately from the button press that
 * acts on it. The ranking and name popups also carry components that receive references to their
 * labels, rows or inputs.
 */
using System.Numerics;
using Koseki.Game.Backend.Functions;
using Koseki.Game.Backend.Ranking;
using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

// The popups of the ranking and of the phone verification.
public static partial class GameScene
{
    /// <summary>
    /// The slot number is how a popup is identified, and it matches the number in the element's
    /// name. BuildTemplates must call this before its filling loop, which puts a generic popup into
    /// slots that are still null.
    /// </summary>
    private static void BuildBackendPopups(Position p, Element templates)
    {
        p.panels[4] = PhonePopup(p, templates);
        p.panels[5] = CodePopup(p, templates);
        p.panels[10] = RankingPopup(p, templates);
        p.panels[15] = Notice(templates, "panel15", "認証エラー", "認証に失敗しました。\nもう一度お試し下さい。", p.OnClose);
        p.panels[16] = NameEntryPopup(p, templates);
    }

    private static Element Notice(Element templates, string name, string title, string body, Action close)
    {
        var root = Ui.Notice(templates, name, title, body, close);
        // The popup roots in this group are switched on explicitly, while the panels made in
        // BuildPanels stay in the state Ui.Notice or Ui.Modal gives them.
        root.SetActive(true);
        return root;
    }

    private static InputField Field(Element plate, string name, string placeholder, Vector2 position, int limit, Action<string> onEnd)
    {
        var e = Ui.At(plate, name, Center, position, new Vector2(560, 100));
        e.AddComponent(new Image(Rgba.White, "ui/button"));
        var label = e.Child("Text").Stretch().AddComponent(new Label("", 40, TextAnchor.MiddleCenter) { Color = Ui.Ink });
        var field = e.AddComponent(new InputField { TextComponent = label, Placeholder = placeholder, CharacterLimit = limit });
        // The callback is attached to the end of editing, so the controller gets the finished text
        // and not each keystroke.
        field.OnEndEdit += onEnd;
        return field;
    }

    private static Element PhonePopup(Position p, Element templates)
    {
        var (root, plate) = Ui.Modal(templates, "panel4", "電話番号認証", new Vector2(700, 700));
        root.SetActive(true);
        Ui.Text(plate, "Body", "受け取りには電話番号の認証が必要です。\nSMSで届く6桁のコードを入力して下さい。", 30, Center, new Vector2(0, 130), new Vector2(620, 160), Ui.Paper, wrap: true);
        // The limit of 11 characters is the length of the sample number shown as placeholder. Send
        // passes no number itself; SetPhoneNum has received it by then from the end of the edit.
        Field(plate, "PhoneInput", "09012345678", new Vector2(0, -20), 11, p.SetPhoneNum);
        Ui.TextButton(plate, "Send", "コードを送信", new Vector2(0.5f, 0f), new Vector2(-Ui.PairX, Ui.PairY), new Vector2(Ui.PairWidth, 110), p.onSendsms);
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(Ui.PairX, Ui.PairY), new Vector2(Ui.PairWidth, 110), p.OnClose);
        return root;
    }

    private static Element CodePopup(Position p, Element templates)
    {
        var (root, plate) = Ui.Modal(templates, "panel5", "認証コード", new Vector2(700, 620));
        root.SetActive(true);
        Ui.Text(plate, "Body", "SMSで届いた6桁のコード", 32, Center, new Vector2(0, 100), new Vector2(620, 80), Ui.Paper);
        // The limit of 6 matches the six-digit code that the text above asks for.
        Field(plate, "CodeInput", "000000", new Vector2(0, -20), 6, p.SetReceived);
        Ui.TextButton(plate, "Confirm", "確認", new Vector2(0.5f, 0f), new Vector2(-Ui.PairX, Ui.PairY), new Vector2(Ui.PairWidth, 110), p.OnConfirmPush);
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(Ui.PairX, Ui.PairY), new Vector2(Ui.PairWidth, 110), p.OnClose);
        return root;
    }

    private static Element RankingPopup(Position p, Element templates)
    {
        var (root, plate) = Ui.Modal(templates, "panel10", "ランキング", new Vector2(720, 820));
        root.SetActive(true);
        // The score component is created before its rows exist and gets them after the loop, so
        // its three row fields are not set by this method until then.
        var score = root.AddComponent(new RankingScore());
        var rows = new RankingEntryPanel[3];
        for (var i = 0; i < 3; i++)
        {
            // The first row's name has no number and the others count from 2: rankpanel,
            // rankpanel2, rankpanel3. Their centres are at 170, 40 and -90, which leaves 20 units
            // between rows 110 high.
            var row = Ui.At(plate, "rankpanel" + (i == 0 ? "" : (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), Center,
                new Vector2(0, 170 - i * 130), new Vector2(640, 110));
            row.AddComponent(new Image(new Rgba(1, 1, 1, 0.5f)));
            var number = Ui.Text(row, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "位", 40, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(120, 90), Ui.Ink);
            var name = Ui.Text(row, "Name", "-", 36, Center, new Vector2(-20, 0), new Vector2(320, 90), Ui.Ink);
            var pts = Ui.Text(row, "Score", "-", 36, new Vector2(1, 0.5f), new Vector2(-90, 0), new Vector2(160, 90), Ui.Ink);
            rows[i] = row.AddComponent(new RankingEntryPanel { numberText = number, nameText = name, scoreText = pts });
        }
        score.rankpanel = rows[0];
        score.rankpanel2 = rows[1];
        score.rankpanel3 = rows[2];
        // Added once the three rows are assigned, so the score it is handed is already complete.
        root.AddComponent(new SetRank { score = score });
        var uid = Ui.Text(plate, "UserId", "", 24, new Vector2(0.5f, 0f), new Vector2(0, 200), new Vector2(640, 50), Ui.Paper);
        root.AddComponent(new SetUserId { uuidText = uid });
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), p.OnClose);
        return root;
    }

    private static Element NameEntryPopup(Position p, Element templates)
    {
        var (root, plate) = Ui.Modal(templates, "panel16", "ランキング名", new Vector2(700, 640));
        root.SetActive(true);
        var field = Field(plate, "NameInput", "名前を入力", new Vector2(0, 60), 25, p.SetRankName);
        var error = Ui.Text(plate, "Error", "", 28, Center, new Vector2(0, -40), new Vector2(620, 60), Ui.ErrorRed);
        var ok = Ui.TextButton(plate, "Confirm", "決定", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), p.onRankFirst);
        // Hands the input, the confirm button and the error line to one component, so it can
        // relate them. Confirm is the one button this method adds.
        root.AddComponent(new InputButtonFieldStatus { nameText = field, myButton = ok, errorText = error });
        return root;
    }
}
