/*
 * Builds the two lottery panels and the roulette as modal windows and leaves their root elements
 * on Position, which shows and hides the roulette through that reference. Each builder lays out
 * labels and buttons on a plate, then adds a component to the root that holds references to the
 * controls it will drive. The lottery panels get their content through the fetch delegate, so they
 * start with mostly empty labels. The roulette needs no title data: RouletteMaker draws the wheel
 * and RouletteController spins it.
 */
using System.Numerics;
using Koseki.Contracts;
using Koseki.Game.GameScreen;
using Koseki.Game.Mining;
using Koseki.Game.Platform;

namespace Koseki.Game.Lottery;

/// <summary>The lottery's information and results panels, and the roulette.</summary>
public static class LotteryScreens
{
    /// <summary>
    /// Anchors as shares of the parent, with y growing upwards: offsets from Top are therefore
    /// negative and offsets from Bottom positive.
    /// </summary>
    private static readonly Vector2 Center = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);

    /// <summary>The wheel's labels in wheel order; the result texts know はずれ and ×2 to ×5.</summary>
    public static readonly string[] WheelLabels = ["はずれ", "×2", "はずれ", "×3", "はずれ", "×4", "はずれ", "×5"];
    /// <summary>
    /// Paired with WheelLabels by index, so both arrays must keep the same order; RouletteMaker
    /// paints a segment white when its index has no colour here. With 8 labels a segment is 45
    /// degrees wide, so index 3 (×3, red) covers 135 to 180 degrees.
    /// </summary>
    public static readonly Rgba[] WheelColors =
    [
        new(0.55f, 0.55f, 0.6f), new(0.95f, 0.55f, 0.2f), new(0.45f, 0.5f, 0.58f), new(0.9f, 0.3f, 0.35f),
        new(0.55f, 0.55f, 0.6f), new(0.35f, 0.6f, 0.9f), new(0.45f, 0.5f, 0.58f), new(0.95f, 0.8f, 0.2f),
    ];

    public static void BuildPanels(Position p, Element modal, TitleDataFetch fetch, IRandomSource random)
    {
        p.lotopanel = BuildLoto(p, modal, fetch);
        p.lotoresultpanel = BuildResults(p, modal, fetch);
        p.roulettepanel = BuildRoulette(p, modal, random);
    }

    /// <summary>Title data through the connected game backend; without one, every fetch fails.</summary>
    public static TitleDataFetch Fetch(GameServices services) => (ok, fail) =>
    {
        // The backend is looked up when a panel fetches, not when the delegate is made, so panels
        // built before a connection exists can still use a later one. Without a backend, fail runs
        // at once, inside the call.
        if (services.Connection?.Backend is { } backend) backend.GetTitleData(d => ok(d), e => fail(e.GenerateErrorReport()));
        else fail("no game server is connected");
    };

    /// <summary>A tall plate as a flat rounded face: the panel sprite stretches badly at this height.</summary>
    private static void Flat(Element plate)
    {
        // The plate must already carry an Image, as Ui.Modal is relied on to supply it. The sprite
        // has to be cleared for the flat colour to stand alone.
        var img = plate.GetComponent<Image>()!;
        img.Sprite = null;
        img.Color = new Rgba(0.2f, 0.14f, 0.2f, 0.98f);
        img.CornerRadius = 40;
    }

    private static Element BuildLoto(Position p, Element modal, TitleDataFetch fetch)
    {
        // The modal's own heading is left empty because the title is a separate label that
        // LotoPanel holds and can rewrite.
        var (root, plate) = Ui.Modal(modal, "LotoPanel", "", new Vector2(760, 1240));
        Flat(plate);
        var title = Ui.Text(plate, "Title", "プレミアムくじ", 46, Top, new Vector2(0, -90), new Vector2(700, 120), Ui.Gold, wrap: true);
        var explain = Ui.Text(plate, "Explain", "", 30, Top, new Vector2(0, -260), new Vector2(680, 200), Ui.Paper, wrap: true);
        var prizes = new Label[4];
        string[] tiers = ["1等", "2等", "3等", "4等"];
        for (var i = 0; i < 4; i++)
        {
            // Rows are 104 high and 120 apart, which leaves a gap of 16: the offsets run -430,
            // -550, -670, -790.
            var row = Ui.At(plate, "Prize" + (i + 1), Top, new Vector2(0, -430 - 120 * i), new Vector2(680, 104));
            row.AddComponent(new Image(new Rgba(0.3f, 0.22f, 0.15f, 0.9f)) { CornerRadius = 18 });
            Ui.Text(row, "Tier", tiers[i], 36, new Vector2(0, 0.5f), new Vector2(70, 0), new Vector2(120, 90), Ui.Gold);
            prizes[i] = Ui.Text(row, "Text", "", 30, new Vector2(0, 0.5f), new Vector2(400, 0), new Vector2(520, 96), Ui.Paper, TextAnchor.MiddleLeft, wrap: true);
        }
        var count = Ui.Text(plate, "ApplyCount", "", 40, Bottom, new Vector2(0, 240), new Vector2(680, 70), Ui.Gold);
        Ui.TextButton(plate, "Close", "閉じる", Bottom, new Vector2(0, 100), new Vector2(320, 110), p.closeLotModal);
        // The prize labels are handed over in tier order, so prizes[0] must stay the 1等 row.
        root.AddComponent(new LotoPanel
        {
            fetch = fetch, title = title, explain = explain, firsttext = prizes[0], secondtext = prizes[1], thirdtext = prizes[2],
            fourthtext = prizes[3], applycount = count,
        });
        return root;
    }

    private static Element BuildResults(Position p, Element modal, TitleDataFetch fetch)
    {
        var (root, plate) = Ui.Modal(modal, "LotoResultPanel", "", new Vector2(760, 1360));
        Flat(plate);
        var title = Ui.Text(plate, "Title", "くじの結果", 44, Top, new Vector2(0, -95), new Vector2(700, 130), Ui.Gold, wrap: true);
        var explain = Ui.Text(plate, "Explain", "", 30, Top, new Vector2(0, -240), new Vector2(680, 130), Ui.Paper, wrap: true);
        var scroll = Ui.At(plate, "Scroll", Top, new Vector2(0, -640), new Vector2(680, 640));
        scroll.AddComponent(new Image(new Rgba(0.3f, 0.22f, 0.15f, 0.9f)) { CornerRadius = 18 });
        // One label per entry of LotteryTiers.ResultKeys, so a new key gets its row without a
        // change here. The room is fixed, though: the tenth row sits at -598 in a box 640 high,
        // and an eleventh would sit at -660, below its edge.
        var texts = new Label[LotteryTiers.ResultKeys.Count];
        for (var i = 0; i < texts.Length; i++)
            texts[i] = Ui.Text(scroll, "Result" + (i + 1), "", 28, Top, new Vector2(0, -40 - 62 * i), new Vector2(640, 58), Ui.Paper, TextAnchor.MiddleLeft);
        // The list starts hidden, and LotoResultPanel receives the element along with its labels.
        scroll.SetActive(false);
        var count = Ui.Text(plate, "ApplyCount", "", 36, Bottom, new Vector2(0, 235), new Vector2(680, 60), Ui.Gold);
        Ui.TextButton(plate, "Close", "閉じる", Bottom, new Vector2(0, 100), new Vector2(320, 110), p.closeResultModal);
        root.AddComponent(new LotoResultPanel { fetch = fetch, title = title, explain = explain, applycount = count, scroll = scroll, texts = texts });
        return root;
    }

    private static Element BuildRoulette(Position p, Element modal, IRandomSource random)
    {
        var (root, plate) = Ui.Modal(modal, "RoulettePanel", "ルーレット", new Vector2(760, 1260));
        Flat(plate);
        // The wheel's width also places the labels: RouletteMaker.Place uses half of it times
        // labelRadius, here 300 × 0.68 = 204 from the centre.
        var wheel = Ui.At(plate, "Wheel", Top, new Vector2(0, -500), new Vector2(600, 600));
        // The template hangs under the root, not the wheel; RouletteMaker.Build clones it into the
        // wheel once per label.
        var template = Ui.At(root, "Segment", Center, Vector2.Zero, new Vector2(600, 600));
        template.Stretch();
        template.AddComponent(new Image(Rgba.White, "ui/wheel") { CornerRadius = 0 });
        // This must stay the template's first child, because Build finds each clone's label as
        // Children[0].
        Ui.Text(template, "Label", "", 34, Center, Vector2.Zero, new Vector2(150, 60), Ui.Ink);
        // Hidden so that the pattern itself is not drawn; Build activates each clone.
        template.SetActive(false);
        Ui.At(plate, "Pointer", Top, new Vector2(0, -185), new Vector2(72, 84)).AddComponent(new Image(Rgba.White, "ui/pointer") { CornerRadius = 0 });
        var result = Ui.Text(plate, "Result", "スタートを押してね！", 36, Bottom, new Vector2(0, 330), new Vector2(700, 170), Ui.Paper, wrap: true);
        // The click action is empty for now because the controller needs this button before it can
        // exist; the real listener is added below, once it does.
        var start = Ui.TextButton(plate, "Start", "スタート", Bottom, new Vector2(-170, 100), new Vector2(320, 110), () => { });
        var close = Ui.TextButton(plate, "Close", "閉じる", Bottom, new Vector2(170, 100), new Vector2(320, 110), p.OnRouletteClose);
        // One wheel gives one spin: there is nothing for a retry button to do, so it has no face.
        var retry = Ui.At(plate, "Retry", Bottom, new Vector2(0, 100), Vector2.Zero);
        // The random function scales an integer draw to a fraction: 500,000 gives 0.5, which Stop
        // turns into a slow-down factor of 0.92 + 0.06 × 0.5 = 0.95. The retry element has no size
        // but must exist, since the controller switches it on and off. onPrize runs for a miss as
        // well as a win.
        var controller = root.AddComponent(new RouletteController
        {
            startButton = start.Element, closeButton = close.Element, retryButton = retry, resultText = result,
            random = () => random.Range(0, 1_000_000) / 1_000_000f,
            onPrize = () => p.AddPoint(0), playSound = p.PlaySe,
        });
        start.AddListener(controller.StartOnClick);
        // The maker's Start builds the wheel and calls back into rController, so the controller
        // and its buttons must be in place first. The spreads give the maker its own lists,
        // leaving the shared arrays untouched.
        root.AddComponent(new RouletteMaker
        {
            imageParentTransform = wheel, choices = [.. WheelLabels], rouletteColors = [.. WheelColors], rouletteImage = template, rController = controller,
        });
        return root;
    }
}
