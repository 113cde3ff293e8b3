namespace Koseki.Game.Platform;

// Keyboard: typed characters and keys from the host, delivered at the next frame in arrival order.
public sealed partial class GameHost
{
    private readonly List<(KeyCode Key, string? Text)> _keyQueue = new();
    private readonly List<KeyCode> _keysThisFrame = new();

    /// <summary>Characters typed since the last frame (already composed text).</summary>
    public void TypeText(string text)
    {
        if (!string.IsNullOrEmpty(text)) _keyQueue.Add((KeyCode.None, text));
    }

    /// <summary>A key pressed since the last frame (Backspace, Enter, Escape, F-keys...).</summary>
    public void Key(KeyCode key)
    {
        if (key != KeyCode.None) _keyQueue.Add((key, null));
    }

    internal bool KeyDownThisFrame(KeyCode key) => _keysThisFrame.Contains(key);

    private void DispatchKeys()
    {
        _keysThisFrame.Clear();
        if (_keyQueue.Count == 0) return;
        foreach (var (key, text) in _keyQueue)
        {
            if (text != null) { _focused?.Insert(text); continue; }
            _keysThisFrame.Add(key);
            if (_focused == null) continue;
            switch (key)
            {
                case KeyCode.Backspace: _focused.Backspace(); break;
                case KeyCode.Enter: EndEdit(); break;
                case KeyCode.Escape: EndEdit(); break;
            }
        }
        _keyQueue.Clear();
    }

    /// <summary>Gives the keyboard to a text entry.</summary>
    public void Focus(InputField field)
    {
        if (_focused == field) return;
        if (_focused != null) EndEdit();
        _focused = field;
        field.IsFocused = true;
    }

    private void EndEdit()
    {
        var f = _focused;
        if (f == null) return;
        _focused = null;
        f.IsFocused = false;
        f.EndEdit();
    }
}
