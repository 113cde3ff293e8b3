using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.Mining;

/// <summary>
/// A snapshot of the first touch (or the mouse), polled by <see cref="update"/>. The mining field
/// does not use it: the points dig on their own pointer events.
/// </summary>
public sealed class TouchManager
{
    public bool touch_flag;
    public Vector2 touch_position;
    public TouchPhase touch_phase;

    /// <summary>True in the desktop build: the mouse is read; otherwise the first finger.</summary>
    public bool desktop = true;

    public TouchManager(bool flag = false, Vector2? position = null, TouchPhase phase = TouchPhase.Began)
    {
        touch_flag = flag;
        touch_position = position ?? Vector2.Zero;
        touch_phase = phase;
    }

    public void update()
    {
        touch_flag = false;
        if (desktop)
        {
            if (Input.GetMouseButtonDown(0)) { touch_flag = true; touch_phase = TouchPhase.Began; }
            if (Input.GetMouseButtonUp(0)) { touch_flag = true; touch_phase = TouchPhase.Ended; }
            // Tested last: on the press frame the button is held too, so it reads as moved.
            if (Input.GetMouseButton(0)) { touch_flag = true; touch_phase = TouchPhase.Moved; }
            if (!touch_flag) return;
            touch_position = Input.mousePosition;
            return;
        }
        if (Input.touchCount > 0)
        {
            var t = Input.GetTouch(0);
            touch_position = t.position;
            touch_phase = t.phase;
            touch_flag = true;
        }
    }

    public TouchManager getTouch() => new(touch_flag, touch_position, touch_phase) { desktop = desktop };
}
