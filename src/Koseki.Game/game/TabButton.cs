using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

/// <summary>A tab of the bottom bar: shows its selected look while selected.</summary>
public sealed class TabButton : Component
{
    public bool isSelected;
    public Image image = null!;
    public string[] images = ["ui/tab", "ui/tab_selected"];
    /// <summary>The tab's name and its colour on each look (light on the dark tab, dark on the gold one).</summary>
    public Label? label;
    public Rgba[] colors = [];

    public void isPush() => isSelected = true;

    protected internal override void Update()
    {
        var s = images[isSelected ? 1 : 0];
        if (image.Sprite != s) image.Sprite = s;
        if (label is not null && colors.Length == 2)
        {
            var c = colors[isSelected ? 1 : 0];
            if (label.Color != c) label.Color = c;
        }
    }
}
