namespace Koseki.Game.Platform.UI;

/// <summary>
/// A one-line text entry: a press on it takes the keyboard; Enter, Escape or a press elsewhere ends
/// the edit and calls <see cref="onEndEdit"/>. It shows its text (or the placeholder) in a child label.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";

    public string text
    {
        get => _text;
        set { _text = Limit(value ?? ""); Refresh(); }
    }
    public string placeholder { get; set; } = "";
    public int characterLimit { get; set; }
    public bool interactable { get; set; } = true;
    public Action<string>? onEndEdit;
    public Action<string>? onValueChanged;
    /// <summary>The label that shows the text; created on the element when not set.</summary>
    public Label? textComponent;
    public Rgba TextColor { get; set; } = new(0.1f, 0.1f, 0.1f);
    public Rgba PlaceholderColor { get; set; } = new(0.5f, 0.5f, 0.5f);
    private bool _focused;
    public bool IsFocused
    {
        get => _focused;
        internal set { _focused = value; Refresh(); }
    }

    protected internal override void Awake()
    {
        if (textComponent == null)
        {
            var child = Element.Find("Text")?.GetComponent<Label>();
            textComponent = child ?? Element.Child("Text").Stretch().AddComponent(new Label("", 32, TextAnchor.MiddleLeft));
        }
        // What is typed is shown as typed: "<color=…>" in a name stays those characters.
        textComponent.richText = false;
        Element.RaycastTarget = true;
        Refresh();
    }

    internal void Insert(string s)
    {
        if (!interactable) return;
        var filtered = s.Replace("\r", "").Replace("\n", "");
        if (filtered.Length == 0) return;
        _text = Limit(_text + filtered);
        onValueChanged?.Invoke(_text);
        Refresh();
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
        _text = _text[..^cut];
        onValueChanged?.Invoke(_text);
        Refresh();
    }

    internal void EndEdit()
    {
        Refresh();
        onEndEdit?.Invoke(_text);
    }

    /// <summary>Takes the keyboard, as a press on the field does.</summary>
    public void ActivateInputField() => (Element.Host ?? Engine.Host).Focus(this);

    private string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    private void Refresh()
    {
        if (textComponent == null) return;
        bool empty = _text.Length == 0;
        textComponent.text = empty && !IsFocused ? placeholder : _text + (IsFocused ? "|" : "");
        textComponent.color = empty && !IsFocused ? PlaceholderColor : TextColor;
    }
}
