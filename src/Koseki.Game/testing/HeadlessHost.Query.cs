using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;

namespace Koseki.Game.Testing;

// Reading the screen back.
public sealed partial class HeadlessHost
{
    public Element? Find(string name) { Ambient.Use(Context); return Game.Find(name); }

    public Element Get(string name) => Find(name) ?? throw new InvalidOperationException($"No element named \"{name}\".");

    /// <summary>The label on the named element (or inside it).</summary>
    public Label Label(string name)
    {
        var e = Get(name);
        return e.GetComponent<Label>() ?? e.GetComponentInChildren<Label>(true)
            ?? throw new InvalidOperationException($"\"{name}\" has no label.");
    }

    /// <summary>Exists and is shown with all its parents.</summary>
    public bool IsVisible(string name) => Find(name) is { } e && e.ActiveInHierarchy;

    /// <summary>Taps the centre of the named button through the real pointer path. True when its click ran.</summary>
    public bool Click(string buttonName)
    {
        var e = Get(buttonName);
        var button = e.GetComponent<Button>() ?? throw new InvalidOperationException($"\"{buttonName}\" has no button.");
        if (!e.ActiveInHierarchy) return false;
        bool clicked = false;
        void Mark() => clicked = true;
        button.OnClick += Mark;
        try { Tap(e.ScreenRect.Center, 0); }
        finally { button.OnClick -= Mark; }
        return clicked;
    }

    public T? FindComponent<T>() where T : class { Ambient.Use(Context); return Game.FindObjectOfType<T>(); }

    /// <summary>Draws the current state and returns the list (reused between calls).</summary>
    public DrawList Render()
    {
        Game.Render(LastDrawList);
        return LastDrawList;
    }

    /// <summary>The text of every text command of a render, in order.</summary>
    public List<string> RenderedTexts()
    {
        var list = new List<string>();
        foreach (var c in Render().Items) if (c.Kind == DrawKind.Text && c.Text != null) list.Add(c.Text);
        return list;
    }
}
