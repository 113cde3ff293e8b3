namespace Koseki.Game.Platform.UI;

/// <summary>A component that draws into its element's rect.</summary>
public abstract class Graphic : Component
{
    /// <summary>Colour of the graphic; multiplied with the element tints above it.</summary>
    public Rgba Color { get; set; } = Rgba.White;
    [Obsolete("Use Color.")] public Rgba color { get => Color; set => Color = value; }

    /// <summary>Adds draw commands. <paramref name="tint"/> is the product of the element tints.</summary>
    public abstract void Draw(DrawList list, RectF rect, Rgba tint, RectF? clip);

    /// <summary>The tint a button adds while pressed or disabled.</summary>
    protected Rgba StateTint()
    {
        var b = Element.GetComponent<Button>();
        return b == null ? Rgba.White : b.CurrentTint;
    }
}
