/*
 * Turns the host's pointer samples into pointer events, button clicks, scrolling, text focus and
 * the polled touch list. DispatchPointers compares each sample with the PointerState kept for its
 * id and calls Press, Move or Release. Press remembers the element, button and scroll view that
 * were hit; Move follows the pointer or scrolls; Release compares the end point with the press to
 * decide on clicks and focus. State lives across frames, so a held pointer needs a sample in every
 * frame or it is cancelled.
 */
using System.Numerics;

namespace Koseki.Game.Platform;

// Pointers: each one tracked on its own; presses, enter-while-down, releases and clicks.
public sealed partial class GameHost
{
    private sealed class PointerState
    {
        public int Id;
        /// <summary>
        /// Down survives from the previous frame, so comparing it with the sample reveals presses
        /// and releases. Seen is reset each frame and set by a sample.
        /// </summary>
        public bool Down, Seen;
        public TouchPhase Phase;
        public bool Active;          // has a phase this frame
        public Vector2 Position, PressPosition;
        public Element? Pressed, Over;
        /// <summary>
        /// The button whose PressCount this pointer currently holds up; null once that count has
        /// been given back.
        /// </summary>
        public Button? PressedButton;
        public ScrollView? Scroll;
        public bool Dragging;
        public readonly PointerEventData Data = new();
    }

    private const float DragThreshold = 12f;
    private readonly List<PointerState> _pointers = new();
    private readonly List<Touch> _touches = new();
    private InputField? _focused;

    internal TouchPhase? PointerPhase(int id)
    {
        // A pointer that merely hovers has no phase and gives null, though PointerPosition still
        // reports where it is.
        foreach (var p in _pointers) if (p.Id == id && p.Active) return p.Phase;
        return null;
    }

    internal Vector2 PointerPosition(int id)
    {
        foreach (var p in _pointers) if (p.Id == id) return p.Position;
        return Vector2.Zero;
    }

    internal int TouchCount => _touches.Count;
    internal Touch GetTouch(int i) => _touches[i];

    public InputField? FocusedInput => _focused;

    private void DispatchPointers(ReadOnlySpan<PointerSample> samples)
    {
        foreach (var p in _pointers) { p.Seen = false; p.Active = false; }
        _touches.Clear();
        foreach (var s in samples)
        {
            var st = Get(s.Id);
            st.Seen = true;
            // For a new pointer this is the distance from (0,0), but its Down is still false, so
            // the sample leads to Press or to nothing and the value goes unused.
            var moved = s.Position - st.Position;
            st.Position = s.Position;
            if (s.Down && !st.Down) Press(st);
            else if (s.Down) { st.Phase = moved == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved; st.Active = true; Move(st, moved); }
            else if (st.Down)
            {
                // Released in the same frame as its last movement: walk that stretch first.
                if (moved != Vector2.Zero) Move(st, moved);
                Release(st, TouchPhase.Ended);
            }
            if (st.Active && st.Id != 0) _touches.Add(new Touch(st.Id, st.Position, st.Phase));
        }
        // a pointer that vanished while down counts as cancelled
        foreach (var p in _pointers)
            if (!p.Seen && p.Down) Release(p, TouchPhase.Canceled);
        // Release has cleared Down, so a cancelled pointer leaves in the same frame, together with
        // hovering ones that are no longer sampled.
        _pointers.RemoveAll(static p => !p.Seen && !p.Down);
    }

    private PointerState Get(int id)
    {
        foreach (var p in _pointers) if (p.Id == id) return p;
        var n = new PointerState { Id = id };
        _pointers.Add(n);
        return n;
    }

    private void Fill(PointerState st, Element? target)
    {
        st.Data.PointerId = st.Id;
        st.Data.Position = st.Position;
        st.Data.PressPosition = st.PressPosition;
        st.Data.Target = target;
        st.Data.WorldPosition = (_scene?.Camera ?? SceneCamera.Default).DesignToWorld(st.Position);
    }

    private void Press(PointerState st)
    {
        st.Down = true; st.Active = true; st.Phase = TouchPhase.Began;
        st.PressPosition = st.Position;
        st.Dragging = false;
        var hit = HitTest(st.Position);
        st.Pressed = hit; st.Over = hit;
        st.PressedButton = hit?.GetComponentInParent<Button>();
        // A button that can't be pressed now is dropped for the whole press; enabling it before
        // the release does not produce a click.
        if (st.PressedButton is { } b && !b.CanPress) st.PressedButton = null;
        if (st.PressedButton != null) st.PressedButton.PressCount++;
        st.Scroll = hit?.GetComponentInParent<ScrollView>();
        // A press outside the focused entry ends its edit before any down handler runs; a press
        // inside it keeps the focus.
        if (_focused != null && (hit == null || hit.GetComponentInParent<InputField>() != _focused)) EndEdit();
        Fill(st, hit);
        Send<IPointerDownHandler>(hit, st.Data, static (h, d) => h.OnPointerDown(d));
    }

    private void Move(PointerState st, Vector2 moved)
    {
        // Past the threshold the press becomes a scroll until release: the button is let go, and
        // enter, exit and click events stop. Pressed at y 500 with samples at 508 and 514, the
        // first is 8 away and moves normally, the second is 14 away and scrolls by its own 6.
        if (st.Scroll != null && !st.Dragging && Vector2.Distance(st.Position, st.PressPosition) > DragThreshold)
        {
            st.Dragging = true;
            ReleaseButton(st);
        }
        if (st.Dragging && st.Scroll != null) { st.Scroll.ScrollBy(moved.Y); return; }
        if (moved == Vector2.Zero) return;
        // A quick sweep crosses several elements between two frames: walk the path it took,
        // so every element passed over is entered, not only the one under the end point.
        var end = st.Position;
        var from = end - moved;
        // A move of 100 units gives 100 / 12 = 8.3, so 9 steps of about 11. Beyond 256 × 12 = 3072
        // units the steps grow longer instead of more numerous.
        int steps = Math.Clamp((int)MathF.Ceiling(moved.Length() / SweepStep), 1, MaxSweepSteps);
        for (int i = 1; i <= steps; i++)
        {
            var at = i == steps ? end : Vector2.Lerp(from, end, i / (float)steps);
            var hit = HitTest(at);
            if (hit == st.Over) continue;
            // Moved to the crossing point for the event data only; the true end position is put
            // back after the loop.
            st.Position = at;
            Fill(st, hit);
            Send<IPointerExitHandler>(st.Over, st.Data, static (h, d) => h.OnPointerExit(d));
            st.Over = hit;
            Send<IPointerEnterHandler>(hit, st.Data, static (h, d) => h.OnPointerEnter(d));
        }
        st.Position = end;
    }

    private const float SweepStep = 12f;     // design units; far below the size of anything touchable
    private const int MaxSweepSteps = 256;

    private void Release(PointerState st, TouchPhase phase)
    {
        st.Down = false; st.Active = true; st.Phase = phase;
        // A cancelled pointer gets no hit, which rules out click, button and focus below, while
        // the pressed element still receives its OnPointerUp.
        var hit = phase == TouchPhase.Ended ? HitTest(st.Position) : null;
        Fill(st, hit);
        Send<IPointerUpHandler>(st.Pressed, st.Data, static (h, d) => h.OnPointerUp(d));
        if (!st.Dragging && hit != null && st.Pressed != null && hit == st.Pressed)
            Send<IPointerClickHandler>(hit, st.Data, static (h, d) => h.OnPointerClick(d));
        // Kept in a local because ReleaseButton clears the field. The count drops before Click
        // runs, and CanPress is asked again since the handlers above may have changed it. Press
        // and release may lie on different children of the button, whereas OnPointerClick needs
        // the very same element.
        var button = st.PressedButton;
        ReleaseButton(st);
        if (!st.Dragging && button != null && hit != null && hit.GetComponentInParent<Button>() == button && button.CanPress)
            button.Click();
        var field = st.Dragging ? null : hit?.GetComponentInParent<InputField>();
        if (field != null && field == st.Pressed?.GetComponentInParent<InputField>() && field.Interactable) Focus(field);
        st.Pressed = null; st.Over = null; st.Scroll = null; st.Dragging = false;
    }

    private static void ReleaseButton(PointerState st)
    {
        // PressCount counts pointers: with two fingers on a button, lifting one leaves it at 1.
        if (st.PressedButton is { PressCount: > 0 } pb) pb.PressCount--;
        st.PressedButton = null;
    }

    /// <summary>Calls the handlers on the nearest element, from the target up, that has one.</summary>
    private void Send<T>(Element? target, PointerEventData data, Action<T, PointerEventData> call) where T : class
    {
        for (var e = target; e != null; e = e.Parent)
        {
            bool any = false;
            var comps = e.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is T h && comps[i].IsActiveAndEnabled)
                {
                    // Set before the call, so a handler that throws still ends the climb to the
                    // parents.
                    any = true;
                    try { call(h, data); }
                    catch (Exception ex) { ReportException($"{typeof(T).Name} on {e.Name}", ex); }
                }
            }
            if (any) return;
        }
    }

    /// <summary>The mouse wheel over a scroll view: positive (wheel up) shows what lies above, like dragging down.</summary>
    public void Wheel(Vector2 position, float delta)
    {
        Ambient.Use(Context);
        // A delta of -2 scrolls by -120; nothing happens when no scroll view lies at or above the
        // hit element.
        HitTest(position)?.GetComponentInParent<ScrollView>()?.ScrollBy(delta * 60f);
    }
}
