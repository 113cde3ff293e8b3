using System.Numerics;

namespace Koseki.Game.Platform.UI;

/// <summary>
/// Small builders for plates, texts, buttons and modal panels in the game's look (design units, y up
/// from the parent's bottom-left). Every screen builds its elements with these.
/// </summary>
public static class Ui
{
    public static readonly Rgba Ink = new(0.16f, 0.11f, 0.06f);
    public static readonly Rgba Paper = new(0.98f, 0.95f, 0.88f);
    public static readonly Rgba Gold = new(1f, 0.86f, 0.45f);
    public static readonly Rgba Dim = new(0, 0, 0, 0.62f);
    // Light enough to read on the dark panel (at least 4.5:1).
    public static readonly Rgba ErrorRed = new(1f, 0.56f, 0.52f);
    public static readonly Rgba TrancePink = new(1f, 0.5f, 0.85f);
    /// <summary>Two buttons side by side at a panel's foot: clear of its frame and its rounded corners.</summary>
    public const float PairX = 145, PairY = 115, PairWidth = 260;

    public static Element At(Element parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        parent.Child(name).Place(anchor, position, size);

    public static Label Text(Element parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        Rgba? color = null, TextAnchor align = TextAnchor.MiddleCenter, bool wrap = false)
    {
        var e = At(parent, name, anchor, position, size);
        return e.AddComponent(new Label(text, fontSize, align) { Color = color ?? Paper, Wrap = wrap });
    }

    public static Button TextButton(Element parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        Action onClick, float fontSize = 40)
    {
        var e = At(parent, name, anchor, position, size);
        e.RaycastTarget = true;
        e.AddComponent(new Image(Rgba.White, "ui/button"));
        var b = e.AddComponent(new Button());
        b.AddListener(onClick);
        e.Child("Text").Stretch().AddComponent(new Label(text, fontSize) { Color = Ink });
        return b;
    }

    public static Button IconButton(Element parent, string name, string sprite, Vector2 anchor, Vector2 position, Vector2 size, Action onClick)
    {
        var e = At(parent, name, anchor, position, size);
        e.RaycastTarget = true;
        e.AddComponent(new Image(Rgba.White, sprite));
        var b = e.AddComponent(new Button());
        b.AddListener(onClick);
        return b;
    }

    /// <summary>A modal panel: a dim backdrop that blocks the field, and a centred plate with a title.</summary>
    public static (Element Root, Element Plate) Modal(Element parent, string name, string title, Vector2 plateSize)
    {
        var root = parent.Child(name).Stretch();
        root.Modal = true;
        root.RaycastTarget = true;
        root.AddComponent(new Image(Dim) { CornerRadius = 0 });
        var plate = At(root, "Plate", new Vector2(0.5f, 0.5f), Vector2.Zero, plateSize);
        plate.RaycastTarget = true;
        plate.AddComponent(new Image(Rgba.White, "ui/panel"));
        if (title.Length > 0)
            // The plate's frame grows with its height (its sprite is stretched): the title keeps below it.
            Text(plate, "Title", title, 48, new Vector2(0.5f, 1f), new Vector2(0, -(plateSize.Y * 8 / 192 + 48)), new Vector2(plateSize.X - 80, 80), Gold);
        root.SetActive(false);
        return (root, plate);
    }

    /// <summary>
    /// A tab page between the top bar and the tab bar, hidden; it takes the pointers so the field
    /// beneath is not dug.
    /// </summary>
    public static Element Page(Element parent, string name, string title, string body)
    {
        var page = parent.Child(name);
        page.AnchorMin = Vector2.Zero;
        page.AnchorMax = Vector2.One;
        page.Pivot = new Vector2(0.5f, 0.5f);
        // Edge to edge and opaque: nothing of the field, its buttons or the banner shows around a page.
        page.SizeDelta = new Vector2(0, -(TopBarHeight + TabBarHeight));
        page.Position = new Vector3(0, (TabBarHeight - TopBarHeight) / 2f, 0);
        page.RaycastTarget = true;
        page.AddComponent(new Image(new Rgba(0.16f, 0.12f, 0.1f)) { CornerRadius = 0 });
        Text(page, "Title", title, 56, new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(700, 90), Gold);
        Text(page, "Body", body, 36, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(680, 500), Paper, wrap: true);
        page.SetActive(false);
        return page;
    }

    /// <summary>Design units the screen's top bar and tab bar take from the page area.</summary>
    public const float TopBarHeight = 184, TabBarHeight = 140;

    /// <summary>A modal panel with a body text and one close button.</summary>
    public static Element Notice(Element parent, string name, string title, string body, Action onClose, string close = "閉じる")
    {
        var (root, plate) = Modal(parent, name, title, new Vector2(700, 620));
        Text(plate, "Body", body, 34, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(640, 320), Paper, wrap: true);
        TextButton(plate, "Close", close, new Vector2(0.5f, 0f), new Vector2(0, 100), new Vector2(320, 110), onClose);
        return root;
    }
}
