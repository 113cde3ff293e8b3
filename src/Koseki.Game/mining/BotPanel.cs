/*
 * Builds the quiz panel and adds a BotPanelStatus to its root, which writes the question, checks
 * the typed answer on each update and enables the confirm button only while it matches.
 */
using System.Numerics;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Mining;

/// <summary>The quiz panel shown when digging looks like a bot's.</summary>
public static class BotPanel
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    public static Element Build(Position p, Element modal, IRandomSource random)
    {
        var (root, plate) = Ui.Modal(modal, "BotPanel", "確認クイズ", new Vector2(720, 760));
        Ui.Text(plate, "Note", "連続で採掘しすぎています。\n答えを入力して下さい。", 34, Center, new Vector2(0, 200), new Vector2(640, 110), Ui.Paper);
        var quiz = Ui.Text(plate, "Quiz", "", 64, Center, new Vector2(0, 70), new Vector2(640, 90), Ui.Paper);
        var fieldEl = Ui.At(plate, "Answer", Center, new Vector2(0, -50), new Vector2(360, 96));
        fieldEl.RaycastTarget = true;
        fieldEl.AddComponent(new Image(new Rgba(1, 1, 1, 0.95f)));
        var fieldLabel = fieldEl.Child("Text").Stretch().AddComponent(new Label("", 48) { Color = Ui.Ink });
        // Sums of two numbers below 100 have at most three digits, so four characters are enough.
        // The text is compared exactly: for 7, "07" fails.
        var field = fieldEl.AddComponent(new InputField { TextComponent = fieldLabel, Placeholder = "答え", CharacterLimit = 4 });
        var error = Ui.Text(plate, "Error", "", 32, Center, new Vector2(0, -130), new Vector2(640, 50), Ui.ErrorRed);
        var confirm = Ui.TextButton(plate, "Confirm", "回答する", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), p.OnVerifyBot);
        // The initializer finishes before AddComponent is called, so Awake already finds the label
        // and random source it needs to ask the first question.
        root.AddComponent(new BotPanelStatus { quiz = quiz, ethereumText = field, myButton = confirm, errorText = error, Random = random, Log = p.DebugLog });
        return root;
    }
}
