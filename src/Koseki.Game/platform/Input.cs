using System.Numerics;

namespace Koseki.Game.Platform;

public enum KeyCode
{
    None, Backspace, Enter, Escape, Tab, Delete, Left, Right, Up, Down, Home, End, Space,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>A finger as polled this frame.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);

/// <summary>What a pointer event carries. One instance per pointer, reused: read it during the call.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    /// <summary>Design units, y down.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The element the pointer is over (the hit), not necessarily the handler's own.</summary>
    public Element? Target { get; internal set; }
    /// <summary>The world point (z = 0) under the pointer.</summary>
    public Vector3 WorldPosition { get; internal set; }
}

/// <summary>A pointer went down over the element (or a child without its own handler).</summary>
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
/// <summary>A pointer that is down moved onto the element.</summary>
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
/// <summary>A pointer that is down moved off the element, or was released over it.</summary>
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Pressed and released over the same element.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }

/// <summary>Polled input of the current frame, for components that read it directly.</summary>
public static class Input
{
    private static GameHost H => Engine.Host;
    public static bool GetMouseButtonDown(int button) => button == 0 && H.PointerPhase(0) == TouchPhase.Began;
    public static bool GetMouseButtonUp(int button) => button == 0 && H.PointerPhase(0) == TouchPhase.Ended;
    public static bool GetMouseButton(int button) => button == 0 && H.PointerPhase(0) is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
    /// <summary>Pointer 0 in design units (y down).</summary>
    public static Vector2 mousePosition => H.PointerPosition(0);
    /// <summary>Fingers (pointers other than the mouse) seen this frame.</summary>
    public static int touchCount => H.TouchCount;
    public static Touch GetTouch(int index) => H.GetTouch(index);
    public static bool GetKeyDown(KeyCode key) => H.KeyDownThisFrame(key);
}
