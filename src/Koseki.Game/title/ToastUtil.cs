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

    /// <summary>Messages waiting behind the one shown; more than this and the oldest waiting one is dropped.</summary>
    public const int MaxWaiting = 3;

    /// <summary>
    /// Shows the text form of <paramref name="m"/>. One toast is on screen at a time: a message
    /// asked for while another shows waits for it (one equal to the shown or a waiting one is
    /// not shown twice). The plate lets touches through to what lies beneath, so the points and
    /// buttons under it stay playable. The animation runs on the engine's frames, which are the
    /// requester's while it lives; a toast whose requester is disabled or destroyed goes on and
    /// removes itself on time, so none is ever left on screen.
    /// </summary>
    public static void Toast(Component? mb, object? m)
    {
        string message = m?.ToString() ?? "";
        var host = mb?.Element?.Host ?? Engine.Host;
        var scene = mb?.Element?.Scene ?? host.ActiveScene ?? host.PersistentScene;

        foreach (var root in scene.Roots)
        {
            if (root.IsDestroyed || root.Name != CanvasName || root.GetComponent<ToastLine>() is not { } line) continue;
            line.Add(message);
            return;
        }
        var canvas = scene.Canvas(CanvasName, SortingOrder);
        var queue = canvas.AddComponent(new ToastLine { Showing = message });
        var plate = BuildPlate(canvas, message);

        var step = (endPos - startPos) / moveFrame;
        int frame = 0;
        // The first step runs now: the frame of the call counts as the first.
        host.Timers.Start(null, () =>
        {
            if (canvas.IsDestroyed) return true;
            frame++;
            if (frame <= moveFrame) { plate.AnchoredPosition += step; return false; }
            if (frame <= moveFrame + waitFrame) return false;
            if (queue.Next() is { } next)
            {
                host.Destroy(plate);
                plate = BuildPlate(canvas, next);
                frame = 1;
                plate.AnchoredPosition += step;
                return false;
            }
            host.Destroy(canvas);
            return true;
        });
    }

    private static Element BuildPlate(Element canvas, string message)
    {
        var plate = canvas.Child("Image");
        plate.Anchor = new Vector2(0.5f, 0.5f);
        plate.AnchoredPosition = startPos;
        plate.RaycastTarget = false;   // touches pass through to the field and buttons beneath
        plate.AddComponent(new Image(imgColor, imgSprite));

        var textElement = plate.Child("Text");
        textElement.Anchor = new Vector2(0.5f, 0.5f);
        textElement.AnchoredPosition = Vector2.Zero;
        var label = textElement.AddComponent(new Label(message, fontSize, TextAnchor.MiddleCenter)
        {
            Font = textFont ?? DefaultFont,
            Color = textColor,
        });
        label.SizeToText();
        label.SizeToText();
        // A line wider than the screen would be cut off at both edges: shrink it to fit instead.
        float room = Design.Width - pad / 2f;
        if (label.PreferredWidth + pad > room)
        {
            label.FontSize = fontSize * (room - pad) / label.PreferredWidth;
            label.SizeToText();
        }
        plate.SizeDelta = new Vector2(label.PreferredWidth + pad, label.PreferredHeight + pad);
        return plate;
    }

    /// <summary>The toast shown and those waiting behind it, on the toast layer of one scene.</summary>
    private sealed class ToastLine : Component
    {
        private readonly Queue<string> _waiting = new();
        public string Showing = "";

        public void Add(string message)
        {
            if (message == Showing || _waiting.Contains(message)) return;
            if (_waiting.Count >= MaxWaiting) _waiting.Dequeue();
            _waiting.Enqueue(message);
        }

        public string? Next()
        {
            if (_waiting.Count == 0) return null;
            Showing = _waiting.Dequeue();
            return Showing;
        }
    }
}
