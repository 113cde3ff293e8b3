/*
 * Lays out the title scene and wires it to its Title controller. Build creates the controller
 * before the widgets, so that its methods can be handed over as button callbacks, and stores the
 * widgets in its fields as they are made. The main canvas holds the logo, buttons and corner
 * labels; a second, higher canvas holds the four panels. Two panels get their text from
 * components: NoticeText for the notice and ReportPanel for the points correction.
 */
using System.Numerics;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Title;

/// <summary>The title scene "Title": the name over a crystal cave, the start button, and its panels.</summary>
public static class TitleScene
{
    public const string Name = "Title";
    public const string GameName = "鉱石";
    public const string Reading = "KOSEKI";
    public const string Tagline = "ほって、あつめて、ひまつぶし。";
    public const string CreditText =
        "企画・開発\nKoseki 開発チーム\n\n絵・効果音・音楽\nゲームの中で描いて合成しています\n\nフォント\n同梱フォントのライセンスに従います";
    public const string TermsText =
        "・ポイント、鉱石、クリスタルはゲームの中だけのものです。\n・不正な操作が見つかったときは、ポイントを補正することがあります。\n・チャットでは、ほかの人がいやな思いをする発言はしないで下さい。";
    public const string ReportText = "ポイントの超過利用が見つかりました。\n閉じると、超過した分を\n保有ptから差し引きます。";

    /// <summary>
    /// Anchors are fractions of the parent with y up, so an offset of -300 from Top goes down and
    /// 400 from Bottom goes up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Center = new(0.5f, 0.5f);

    public static void Build(Scene scene)
    {
        scene.Background = new Rgba(0.06f, 0.05f, 0.05f);
        // The title starts the music; its manager plays on into the game scene.
        Audio.SoundManager.PlaceIn(scene);
        var ui = scene.Canvas("TitleUI", 10);
        ui.AddComponent(new Image(Rgba.White, "ui/title_background") { CornerRadius = 0 });
        var t = new Title();

        var plate = Ui.At(ui, "Logo", Top, new Vector2(0, -300), new Vector2(720, 300));
        plate.AddComponent(new Image(Rgba.White, "ui/title_plate") { CornerRadius = 0 });
        Ui.Text(plate, "GameName", GameName, 150, Center, new Vector2(0, 22), new Vector2(600, 180), Ui.Gold);
        Ui.Text(plate, "Reading", Reading, 36, Center, new Vector2(0, -92), new Vector2(400, 50), new Rgba(0.95f, 0.9f, 0.8f));
        Ui.Text(ui, "Tagline", Tagline, 38, Top, new Vector2(0, -500), new Vector2(760, 60), Ui.Paper);

        var start = Ui.TextButton(ui, "StartButton", Title.StartLabel, Bottom, new Vector2(0, 400), new Vector2(480, 160), t.StartButtonClick, 60);
        t.startButton = start;
        // Relies on the button having a child named "Text"; if that name changes, the build throws
        // here.
        t.startLabel = start.Element.Find("Text")!.GetComponent<Label>()!;
        Ui.TextButton(ui, "CreditButton", "クレジット", Bottom, new Vector2(-150, 220), new Vector2(260, 96), t.creditClcik, 32);
        Ui.TextButton(ui, "TermsButton", "利用規約", Bottom, new Vector2(150, 220), new Vector2(260, 96), t.termsClcik, 32);

        // The offset is half the width plus a margin: 300 + 24 puts the left edge of this 600-wide
        // label 24 from the corner. The version label mirrors it with -24 - 120 for a width of
        // 240.
        t.myid = Ui.Text(ui, "MyId", "ID:", 26, new Vector2(0, 0), new Vector2(24 + 300, 60), new Vector2(600, 40), Ui.Paper, TextAnchor.MiddleLeft);
        t.myid.RichText = false;
        t.version = Ui.Text(ui, "Version", "", 26, new Vector2(1, 0), new Vector2(-24 - 120, 60), new Vector2(240, 40), Ui.Paper, TextAnchor.MiddleRight);

        // Order 50 lies between the main canvas at 10 and the toasts at 100, so panels cover the
        // buttons while toasts stay visible above the panels.
        var modal = scene.Canvas("TitleModal", 50);
        t.creditpanel = Ui.Notice(modal, "CreditPanel", "クレジット", CreditText, t.creditClodr);
        t.termspanel = Ui.Notice(modal, "TermsPanel", "利用規約", TermsText, t.temrscloseClcik);
        t.notificationpanel = Ui.Notice(modal, "NotificationPanel", "お知らせ", "", t.notificationClose);
        // The body is created empty because NoticeText supplies it. The path must match the
        // element names that Ui.Notice uses, or the lookup yields null and the build throws.
        t.notificationpanel.AddComponent(new NoticeText { text = t.notificationpanel.Find("Plate/Body")!.GetComponent<Label>()! });
        t.reportpanel = BuildReport(modal, t);

        // Attached last, because Title.Start writes to version and Title.Update to myid, and both
        // are null until the lines above have run.
        ui.AddComponent(t);
    }

    /// <summary>
    /// Both labels start empty and are handed to the ReportPanel. Storing that panel in t.report
    /// lets reportClose take the amount from it instead of using its fallback calculation.
    /// </summary>
    private static Element BuildReport(Element modal, Title t)
    {
        var (root, plate) = Ui.Modal(modal, "ReportPanel", "ポイントの補正", new Vector2(700, 720));
        var text = Ui.Text(plate, "ReportText", "", 34, Center, new Vector2(0, 100), new Vector2(640, 240), Ui.Paper, wrap: true);
        var pt = Ui.Text(plate, "DeletePt", "", 56, Center, new Vector2(0, -60), new Vector2(640, 80), new Rgba(1f, 0.55f, 0.5f));
        Ui.TextButton(plate, "Close", "閉じる", Bottom, new Vector2(0, 100), new Vector2(320, 110), t.reportClose);
        t.report = root.AddComponent(new ReportPanel { reporttext = text, deletept = pt, report = ReportText });
        return root;
    }
}

/// <summary>The notice panel's text: the title data "report_text", every frame.</summary>
public sealed class NoticeText : Component
{
    public Label text = null!;
    /// <summary>
    /// Read again each frame because the title data may arrive after the panel was built.
    /// </summary>
    protected internal override void Update() => text.text = GlobalValue.ReportText;
}
