using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

/// <summary>A tab of the bottom bar: shows its selected look while selected.</summary>
public sealed class TabButton : Component
{
    public bool isSelected;
    public Image image = null!;
    public string[] images = ["ui/tab", "ui/tab_selected"];

    public void isPush() => isSelected = true;

    protected internal override void Update()
    {
        var s = images[isSelected ? 1 : 0];
        if (image.Sprite != s) image.Sprite = s;
    }
}
