using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.Title;

/// <summary>Short self-removing messages that slide up from the lower part of the screen.</summary>
public static class ToastUtil
{
    public static readonly Rgba imgColor = new(0.2f, 0.2f, 0.2f, 0.9f);
    public static readonly Rgba textColor = new(0.8f, 0.8f, 0.8f, 0.9f);
    /// <summary>Relative to the screen centre, y up (design units).</summary>
    public static readonly Vector2 startPos = new(0, -600);
    public static readonly Vector2 endPos = new(0, -450);
    public const int fontSize = 40;
    public const int moveFrame = 30;
    public const int waitFrame = 90;
    public const int pad = 80;
    public static readonly string? imgSprite = null;
    public static readonly string? textFont = null;
    public const string DefaultFont = "corp_round_v2";
    public const string CanvasName = "ToastCanbas";
    public const int SortingOrder = 100;

    /// <summary>
    /// Shows the text form of <paramref name="m"/>. The animation runs on the engine's frames, which
    /// are the requester's while it lives; a toast whose requester is disabled or destroyed goes on
    /// and removes itself on time, so none is ever left on screen.
    /// </summary>
    public static void Toast(Component? mb, object? m)
    {
        string message = m?.ToString() ?? "";
        var host = mb?.Element?.Host ?? Engine.Host;
        var scene = mb?.Element?.Scene ?? host.ActiveScene ?? host.PersistentScene;

        var canvas = scene.Canvas(CanvasName, SortingOrder);
        var plate = canvas.Child("Image");
        plate.Anchor = new Vector2(0.5f, 0.5f);
        plate.AnchoredPosition = startPos;
        plate.RaycastTarget = true;   // touches on the plate stop there
        plate.AddComponent(new Image(imgColor, imgSprite));

        var textElement = plate.Child("Text");
        textElement.Anchor = new Vector2(0.5f, 0.5f);
        textElement.AnchoredPosition = Vector2.Zero;
        var label = textElement.AddComponent(new Label(message, fontSize, TextAnchor.MiddleCenter)
        {
            font = textFont ?? DefaultFont,
            color = textColor,
        });
        label.SizeToText();
        label.SizeToText();
        plate.SizeDelta = new Vector2(label.preferredWidth + pad, label.preferredHeight + pad);

        var step = (endPos - startPos) / moveFrame;
        int frame = 0;
        // The first step runs now: the frame of the call counts as the first.
        host.Timers.Start(null, () =>
        {
            if (canvas.IsDestroyed) return true;
            frame++;
            if (frame <= moveFrame) { plate.AnchoredPosition += step; return false; }
            if (frame <= moveFrame + waitFrame) return false;
            host.Destroy(canvas);
            return true;
        });
    }
}
