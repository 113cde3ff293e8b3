using System.Globalization;
using System.Numerics;
using Koseki.Game.GameScreen;
using Koseki.Game.Platform;

namespace Koseki.Game.Ads;

/// <summary>How the house ads look: a banner strip, and a full-screen plate with a countdown.</summary>
internal static class HouseAdView
{
    public const string FullScreenName = "HouseAd";
    public const string BannerName = "HouseAdBanner";
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    private static Element Layer(Scene scene, string name, int order) => scene.Find(name) ?? scene.Canvas(name, order);

    public static Element BuildBanner(Scene scene, HouseCreative creative, Vector2 position)
    {
        // Over the field, under the screen's own buttons (the offer button and the trance countdown float over it).
        var layer = Layer(scene, BannerName + "Layer", 5);
        var strip = layer.Child(BannerName).Place(Vector2.Zero, position, HouseBanner.Size);
        strip.RaycastTarget = true;
        strip.AddComponent(new Image(Rgba.White, creative.Sprite + "_banner") { CornerRadius = 12 });
        Ui.Text(strip, "Title", creative.Title, 34, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(460, 80), Rgba.White);
        AdTag(strip, new Vector2(1, 1), new Vector2(-34, -18));
        return strip;
    }

    private static void AdTag(Element parent, Vector2 anchor, Vector2 at)
    {
        var tag = Ui.At(parent, "AdTag", anchor, at, new Vector2(60, 30));
        tag.AddComponent(new Image(new Rgba(0, 0, 0, 0.55f)) { CornerRadius = 8 });
        Ui.Text(tag, "Text", "広告", 20, Center, Vector2.Zero, new Vector2(60, 30), Rgba.White);
    }

    /// <param name="completed">Rewarded only: runs once, when the countdown has run out.</param>
    public static Element BuildFullScreen(Scene scene, HouseCreative creative, float seconds, bool rewarded, Action? completed, Action closed)
    {
        var layer = Layer(scene, FullScreenName + "Layer", 150);
        var root = layer.Child(FullScreenName).Stretch();
        root.Modal = true;
        root.RaycastTarget = true;
        root.AddComponent(new Image(new Rgba(0.02f, 0.02f, 0.04f, 0.94f)) { CornerRadius = 0 });
        AdTag(root, new Vector2(0, 1), new Vector2(70, -60));

        var art = Ui.At(root, "Creative", Center, new Vector2(0, 120), new Vector2(720, 1080));
        art.AddComponent(new Image(Rgba.White, creative.Sprite) { CornerRadius = 36 });
        Ui.Text(root, "Title", creative.Title, 60, Center, new Vector2(0, -500), new Vector2(760, 90), Ui.Gold);
        Ui.Text(root, "Body", creative.Body, 38, Center, new Vector2(0, -610), new Vector2(760, 120), Ui.Paper);

        // Top row: the ad tag on the left, the countdown in the middle, the close button on the right.
        var countdown = Ui.Text(root, "Countdown", "", 32, new Vector2(0.5f, 1), new Vector2(-40, -60), new Vector2(380, 60), Ui.Paper);
        var barBack = Ui.At(root, "Bar", new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(720, 16));
        barBack.AddComponent(new Image(new Rgba(1, 1, 1, 0.18f)) { CornerRadius = 8 });
        var bar = Ui.At(barBack, "Fill", new Vector2(0, 0.5f), new Vector2(360, 0), new Vector2(720, 16));
        bar.AddComponent(new Image(rewarded ? Ui.Gold : new Rgba(0.55f, 0.8f, 1f)) { CornerRadius = 8 });

        var view = new HouseAdCountdown { Total = seconds, Remaining = seconds, Rewarded = rewarded, Completed = completed, Closed = closed,
            Countdown = countdown, Bar = bar };
        var close = Ui.TextButton(root, "Close", rewarded ? "閉じる" : "閉じる", new Vector2(1, 1), new Vector2(-130, -60), new Vector2(220, 84), view.Close, 32);
        view.CloseButton = close.Element;
        close.Element.SetActive(rewarded);
        root.AddComponent(view);
        view.Refresh();
        return root;
    }
}

/// <summary>Counts a full-screen ad down on frame time; an interstitial can be closed only after it, a rewarded ad pays only at its end.</summary>
internal sealed class HouseAdCountdown : Component
{
    public float Total, Remaining;
    public bool Rewarded, Done;
    public Action? Completed;
    public Action Closed = () => { };
    public Label Countdown = null!;
    public Element Bar = null!, CloseButton = null!;
    private bool _closed;

    protected internal override void Update()
    {
        if (Done) return;
        Remaining -= Time.DeltaTime;
        if (Remaining <= 0)
        {
            Remaining = 0;
            Done = true;
            CloseButton.SetActive(true);
            if (Rewarded) Completed?.Invoke();
        }
        Refresh();
    }

    public void Refresh()
    {
        var left = ((int)MathF.Ceiling(Remaining)).ToString(CultureInfo.InvariantCulture);
        Countdown.text = Rewarded
            ? Done ? "報酬を獲得しました！" : "報酬まで 残り" + left + "秒"
            : Done ? "" : left + "秒後に閉じられます";
        var w = Total <= 0 ? 0 : 720 * (Remaining / Total);
        Bar.SizeDelta = new Vector2(w, 16);
        Bar.AnchoredPosition = new Vector2(w / 2, 0);
    }

    /// <summary>Closing a rewarded ad before its end gives nothing.</summary>
    public void Close()
    {
        if (_closed || (!Rewarded && !Done)) return;
        _closed = true;
        Destroy(Element);
        Closed();
    }
}
