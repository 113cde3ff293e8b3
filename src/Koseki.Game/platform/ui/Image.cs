namespace Koseki.Game.Platform.UI;

/// <summary>A sprite by asset name, or a plain rounded plate when there is none.</summary>
public sealed class Image : Graphic
{
    public string? sprite { get; set; }
    /// <summary>Radial fill 0..1, clockwise from the top.</summary>
    public float fillAmount { get; set; } = 1f;
    public float CornerRadius { get; set; } = 12f;

    public Image() { }
    public Image(Rgba color, string? sprite = null) { this.color = color; this.sprite = sprite; }

    public override void Draw(DrawList list, RectF rect, Rgba tint, RectF? clip)
    {
        var c = color.Multiply(tint).Multiply(StateTint());
        if (c.A <= 0) return;
        if (sprite != null) list.Sprite(sprite, rect, c, Math.Clamp(fillAmount, 0f, 1f), Element.Rotation.Z, clip);
        else list.Rect(rect, c, CornerRadius, clip);
    }
}
