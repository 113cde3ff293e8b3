using Koseki.Game.Platform;

namespace Koseki.Game.Mining;

/// <summary>A short text floating in the field: colour, an optional fade over its last second, a lifetime.</summary>
public sealed class FloatingText : Component
{
    public Label? textMesh;
    public float LifeTime = 1f;
    public bool FadeEnd;
    /// <summary>Its alpha is not used; <see cref="alpha"/> is.</summary>
    public Rgba TextColor = Rgba.White;
    public float alpha = 1f;
    public float timeTemp;

    protected internal override void Awake() => textMesh = Element.GetComponent<Label>();

    protected internal override void Start()
    {
        timeTemp = Time.SinceStart;
        Destroy(Element, LifeTime);
    }

    public void SetText(string text)
    {
        if (textMesh != null) textMesh.text = text;
    }

    protected internal override void Update()
    {
        float now = Time.SinceStart;
        float fadeFrom = timeTemp + LifeTime - 1f;
        if (FadeEnd && now >= fadeFrom) alpha = 1f - (now - fadeFrom);
        if (textMesh != null) textMesh.Color = new Rgba(TextColor.R, TextColor.G, TextColor.B, alpha);
        // The field camera is orthographic: facing it is keeping its turn and a unit scale.
        if (Element.Scene is { } scene)
        {
            Element.Scale = System.Numerics.Vector3.One;
            Element.Rotation = scene.Camera.Rotation;
        }
    }
}
