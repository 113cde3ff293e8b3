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
    public string Placeholder { get; set; } = "";
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public Action<string>? OnEndEdit;
    public Action<string>? OnValueChanged;
    /// <summary>The label that shows the text; created on the element when not set.</summary>
    public Label? TextComponent;
    [Obsolete("Use Placeholder.")] public string placeholder { get => Placeholder; set => Placeholder = value; }
    [Obsolete("Use CharacterLimit.")] public int characterLimit { get => CharacterLimit; set => CharacterLimit = value; }
    [Obsolete("Use Interactable.")] public bool interactable { get => Interactable; set => Interactable = value; }
    [Obsolete("Use OnEndEdit.")] public Action<string>? onEndEdit { get => OnEndEdit; set => OnEndEdit = value; }
    [Obsolete("Use OnValueChanged.")] public Action<string>? onValueChanged { get => OnValueChanged; set => OnValueChanged = value; }
    [Obsolete("Use TextComponent.")] public Label? textComponent { get => TextComponent; set => TextComponent = value; }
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
        if (TextComponent == null)
        {
            var child = Element.Find("Text")?.GetComponent<Label>();
            TextComponent = child ?? Element.Child("Text").Stretch().AddComponent(new Label("", 32, TextAnchor.MiddleLeft));
        }
        // What is typed is shown as typed: "<color=…>" in a name stays those characters.
        TextComponent.RichText = false;
        Element.RaycastTarget = true;
        Refresh();
    }

    internal void Insert(string s)
    {
        if (!Interactable) return;
        var filtered = s.Replace("\r", "").Replace("\n", "");
        if (filtered.Length == 0) return;
        _text = Limit(_text + filtered);
        OnValueChanged?.Invoke(_text);
        Refresh();
    }

    internal void Backspace()
    {
        if (_text.Length == 0) return;
        int cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
        _text = _text[..^cut];
        OnValueChanged?.Invoke(_text);
        Refresh();
    }

    internal void EndEdit()
    {
        Refresh();
        OnEndEdit?.Invoke(_text);
    }

    /// <summary>Takes the keyboard, as a press on the field does.</summary>
    public void ActivateInputField() => (Element.Host ?? Engine.Host).Focus(this);

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    private void Refresh()
    {
        if (TextComponent == null) return;
        bool empty = _text.Length == 0;
        TextComponent.text = empty && !IsFocused ? Placeholder : _text + (IsFocused ? "|" : "");
        TextComponent.Color = empty && !IsFocused ? PlaceholderColor : TextColor;
    }
}
