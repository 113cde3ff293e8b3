using System.Numerics;
using System.Text;
using Koseki.Desktop.Input;
using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop;

public sealed partial class DesktopApp
{
    private readonly List<PointerSample> _pointers = new();
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly Dictionary<int, Vector2> _touchesNow = new();
    private readonly StringBuilder _typed = new();
    private readonly List<MouseButtonEvents.Transition> _transitions = new();
    private MouseButtonEvents? _buttons;

    /// <summary>The mouse (id 0) and touch points (ids 1..n), in design units; text and keys.</summary>
    private void ReadInput(GameHost game, Letterbox box)
    {
        _pointers.Clear();
        var toRender = RenderPerScreen();
        var mouse = Raylib.GetMousePosition() * toRender;
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        // Every press and release since the last frame, in order, then where the mouse is now:
        // a tap whose press and release fell between two frames still presses and releases.
        _transitions.Clear();
        _buttons?.Drain(_transitions);
        foreach (var t in _transitions) _pointers.Add(new PointerSample(0, box.ToDesign(t.Position * toRender), t.Down));
        _pointers.Add(new PointerSample(0, box.ToDesign(mouse), mouseDown));

        _touchesNow.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetTouchPosition(i) * toRender;
            // Raylib's desktop backend mirrors the pressed mouse as touch 0; that is the mouse already.
            if (mouseDown && Vector2.DistanceSquared(p, mouse) < 1f) continue;
            _touchesNow[i + 1] = p;
            _pointers.Add(new PointerSample(i + 1, box.ToDesign(p), true));
        }
        // A lifted finger is reported up once where it was last seen.
        foreach (var (id, last) in _touches)
            if (!_touchesNow.ContainsKey(id)) _pointers.Add(new PointerSample(id, box.ToDesign(last), false));
        _touches.Clear();
        foreach (var (id, p) in _touchesNow) _touches[id] = p;

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) game.Wheel(box.ToDesign(mouse), wheel);

        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 0x20 && Rune.IsValid(c)) _typed.Append(char.ConvertFromUtf32(c));
        if (_typed.Length > 0) game.TypeText(_typed.ToString());

        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // Escape ends typing in a text entry; with none in use it quits, like the close button.
            if (k == KeyboardKey.Escape && game.FocusedInput is null) { _log.Info("Escape pressed: quitting"); _quitSignalled = true; continue; }
            if (KeyMap.From(k) is { } code) game.Key(code);
        }
        foreach (var k in KeyMap.Repeating)
            if (Raylib.IsKeyPressedRepeat(k) && KeyMap.From(k) is { } code) game.Key(code);
    }

    private static Vector2 RenderPerScreen()
    {
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        if (sw <= 0 || sh <= 0) return Vector2.One;
        return new Vector2(Raylib.GetRenderWidth() / sw, Raylib.GetRenderHeight() / sh);
    }
}
