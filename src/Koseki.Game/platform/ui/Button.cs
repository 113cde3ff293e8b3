namespace Koseki.Game.Platform.UI;

/// <summary>Clicks on release over the same button. Its element's graphics darken while pressed.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;
    [Obsolete("Use Interactable.")] public bool interactable { get => Interactable; set => Interactable = value; }
    public Rgba PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);
    public Rgba DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.7f);
    /// <summary>Handlers run in the order they were added.</summary>
    public Action? OnClick;
    [Obsolete("Use OnClick.")] public Action? onClick { get => OnClick; set => OnClick = value; }
    internal int PressCount;

    public bool IsPressed => PressCount > 0;
    internal bool CanPress => Interactable && IsActiveAndEnabled;
    internal Rgba CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Rgba.White;

    public void AddListener(Action handler) => OnClick += handler;
    public void RemoveAllListeners() => OnClick = null;

    /// <summary>Runs the click handlers (what a release over the pressed button does).</summary>
    public void Click()
    {
        if (!CanPress) return;
        OnClick?.Invoke();
    }

    protected internal override void OnDisable() => PressCount = 0;

    protected internal override Component Clone()
    {
        var b = (Button)base.Clone();
        b.PressCount = 0;
        return b;
    }
}
