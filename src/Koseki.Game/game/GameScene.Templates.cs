/*
 * Builds the elements that are copied when needed: the mine point, the lower panel, the numbered
 * popups and the floating texts. BuildTemplates puts each one under the templates element and
 * stores it on the controller, in a field of its own or in the panels and TextFloat arrays. The
 * special popups come first, then a loop fills the free slots with a generic notice. The moving
 * texts and the banner carry components with a lifetime, so a copy needs no separate clean-up step
 * here.
 */
using System.Numerics;
using Koseki.Game.Collection;
using Koseki.Game.Mining;
using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

// Templates copied on demand: the mine point, the lower panel, the popups and the floating texts.
public static partial class GameScene
{
    /// <summary>Size of a point in design units: a little under the field's 0.9-unit spacing.</summary>
    public const float PointSize = 150f;

    private static void BuildTemplates(Position p, Element templates)
    {
        p.minePointTemplate = MinePointTemplate(templates);
        p.ethpanel = BuildLowPanel(p, templates);
        p.panels[1] = MaterialPopup(templates);
        p.panels[21] = TermsPopup(p, templates);
        BuildBackendPopups(p, templates);
        Payout.PayoutScreens.BuildPopups(p, templates);
        // Runs after the special popups, since a slot that is already filled is kept. Slots 4 and
        // 21 are skipped that way, while slot 2 gets the generic notice if still null. Slot 13 is
        // left as it is in either case, and slots 0 and 1 lie outside the loop. The array needs at
        // least 28 entries.
        for (var n = 2; n <= 27; n++)
        {
            if (n == 13 || p.panels[n] != null) continue;
            p.panels[n] = GenericPopup(p, templates, "panel" + n);
        }
        // The position in this array is the text's index: 0 for the dig text, 1 for the banner, 2
        // for the big text. Reordering them changes what each index gives.
        p.TextFloat =
        [
            // Held for a second before its one-second fade, with a dark edge so it reads over the pale rocks.
            FloatTemplate(templates, "DigText", 56, new Rgba(1f, 0.93f, 0.5f), life: 2f, rise: 1.6f, world: true, outline: FloatOutline),
            BannerTemplate(templates),
            FloatTemplate(templates, "BigText", 80, new Rgba(1f, 0.6f, 0.9f), life: 2f, rise: 1.2f, world: true, outline: FloatOutline),
        ];
    }

    private static Element MinePointTemplate(Element templates)
    {
        var e = templates.Child("MinePoint");
        e.WorldSpace = true;
        e.Size = new Vector2(PointSize, PointSize);
        e.RaycastTarget = true;
        e.HitCircle = true;
        var glowEl = e.Child("Glow").Stretch();
        // Stretched to the point and then 36 units larger, so the glow measures 186 against the
        // point's 150 and shows 18 beyond each side.
        glowEl.SizeDelta = new Vector2(36, 36);
        var glow = glowEl.AddComponent(new Image(new Rgba(1f, 0.95f, 0.7f, 0.8f), "mine/glow"));
        var pit = e.Child("Pit").Stretch().AddComponent(new Image(Rgba.White, "mine/cooldown"));
        var look = e.Child("Look").Stretch().AddComponent(new Image(Rgba.White, MinePoint.Looks[0]));
        var burstEl = e.Child("Burst").Stretch();
        var burst = burstEl.AddComponent(new Image(Rgba.White, "fx/spark"));
        // The burst and the pit start switched off, so a fresh copy shows the glow and the rock.
        // MinePoint receives all four images to switch them later.
        burstEl.SetActive(false);
        pit.Element.SetActive(false);
        e.AddComponent(new MinePoint { look = look, glow = glow, pit = pit, burst = burst });
        return e;
    }

    private static Element MaterialPopup(Element templates)
    {
        var (root, plate) = Ui.Modal(templates, "panel1", "", new Vector2(640, 640));
        root.SetActive(true);
        var img = Ui.At(plate, "Img", new Vector2(0.5f, 1f), new Vector2(0, -220), new Vector2(280, 280)).AddComponent(new Image(Rgba.White, "material/unknown"));
        var txt = Ui.Text(plate, "Text", "", 44, Center, new Vector2(0, -60), new Vector2(560, 80), Ui.Paper);
        var stone = root.AddComponent(new StonePanel { img = img, txt = txt, panel = root });
        // Closes through its own StonePanel, which holds the root as its panel, and not through
        // p.OnClose as the terms and generic popups do. StonePanel must therefore exist before the
        // button.
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), stone.close);
        return root;
    }

    private static Element TermsPopup(Position p, Element templates)
    {
        var (root, plate) = Ui.Modal(templates, "panel21", "利用規約", new Vector2(700, 700));
        root.SetActive(true);
        Ui.Text(plate, "Body", "チャットとETHの受け取りには\n利用規約への同意が必要です。\n\n同意しますか？", 36, Center, new Vector2(0, 60), new Vector2(620, 320), Ui.Paper, wrap: true);
        Ui.TextButton(plate, "Agree", "同意する", new Vector2(0.5f, 0f), new Vector2(-Ui.PairX, Ui.PairY), new Vector2(Ui.PairWidth, 110), p.OnAgreePush);
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(Ui.PairX, Ui.PairY), new Vector2(Ui.PairWidth, 110), p.OnClose);
        return root;
    }

    private static Element GenericPopup(Position p, Element templates, string name)
    {
        var (root, plate) = Ui.Modal(templates, name, "お知らせ", new Vector2(640, 520));
        root.SetActive(true);
        // The generic notice says that the feature is being prepared; it stands in for a numbered
        // popup that has no builder.
        Ui.Text(plate, "Body", "準備中です。", 36, Center, new Vector2(0, 30), new Vector2(560, 200), Ui.Paper, wrap: true);
        Ui.TextButton(plate, "Close", "閉じる", new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), p.OnClose);
        return root;
    }

    private static readonly Rgba FloatOutline = new(0.16f, 0.09f, 0.02f, 1f);

    private static Element FloatTemplate(Element parent, string name, float size, Rgba color, float life, float rise, bool world, Rgba outline = default)
    {
        var t = parent.Child(name);
        t.WorldSpace = world;
        // The height follows the font at 1.6 times its size: 56 gives 89.6 and 80 gives 128. The
        // width is fixed at 320.
        t.Size = new Vector2(320, size * 1.6f);
        // The outline width is set even when no outline colour is passed; the default colour has
        // zero alpha.
        t.AddComponent(new Label("+0", size) { Color = color, Outline = outline, OutlineWidth = 3 });
        t.AddComponent(new FloatingText { LifeTime = life, FadeEnd = true, TextColor = color });
        // The y multiplier is derived from the rise with the opposite sign, about -0.53 for a rise
        // of 1.6 and -0.4 for 1.2, so changing rise adjusts both values together.
        t.AddComponent(new Floating { PositionDirection = new Vector3(0, rise, 0), PositionMult = new Vector3(0, -rise / 3, 0) });
        return t;
    }

    /// <summary>
    /// 560 inside the ribbon's usable 622 leaves 31 units free on each side, and the raise of 13
    /// follows the ribbon's middle, which lies above the centre.
    /// </summary>
    public const float BannerTextWidth = 560, BannerTextRaise = 13;
    private static readonly Rgba BannerOutline = new(0.35f, 0.02f, 0.25f, 1f);

    /// <summary>The big centred trance banner: a ribbon with the text, fading out.</summary>
    private static Element BannerTemplate(Element parent)
    {
        var t = parent.Child("Banner").Place(Center, Vector2.Zero, new Vector2(Design.Width, 240));
        t.AddComponent(new Image(Rgba.White, "ui/banner_trance") { CornerRadius = 0 });
        // The ribbon's middle (between its tails, inside the gold lines) is 622 × 105 of its 828 × 240,
        // a little above the centre; the text keeps a margin inside it.
        var text = Ui.At(t, "Text", Center, new Vector2(0, BannerTextRaise), new Vector2(BannerTextWidth, 110));
        text.AddComponent(new Label("", Position.BannerFontSize) { Color = Rgba.White, Outline = BannerOutline, OutlineWidth = 3 });
        text.AddComponent(new FloatingText { LifeTime = Position.BannerShowSeconds, FadeEnd = true, TextColor = Rgba.White });
        // The text and the ribbon get the same lifetime so that they end together. BannerFade
        // removes the whole banner, including the text, so a shorter value here would cut the text
        // off early.
        t.AddComponent(new BannerFade { LifeTime = Position.BannerShowSeconds });
        return t;
    }
}
