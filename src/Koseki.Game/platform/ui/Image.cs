namespace Koseki.Game.Platform.UI;

/// <summary>A sprite by asset name, or a plain rounded plate when there is none.</summary>
public sealed class Image : Graphic
{
    public string? Sprite { get; set; }
    /// <summary>Radial fill 0..1, clockwise from the top.</summary>
    public float FillAmount { get; set; } = 1f;
    [Obsolete("Use Sprite.")] public string? sprite { get => Sprite; set => Sprite = value; }
    [Obsolete("Use FillAmount.")] public float fillAmount { get => FillAmount; set => FillAmount = value; }
    public float CornerRadius { get; set; } = 12f;

    public Image() { }
    public Image(Rgba color, string? sprite = null) { this.Color = color; this.Sprite = sprite; }

    public override void Draw(DrawList list, RectF rect, Rgba tint, RectF? clip)
    {
        var c = Color.Multiply(tint).Multiply(StateTint());
        if (c.A <= 0) return;
        if (Sprite != null) list.Sprite(Sprite, rect, c, Math.Clamp(FillAmount, 0f, 1f), Element.Rotation.Z, clip);
        else list.Rect(rect, c, CornerRadius, clip);
    }
}
