using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

/// <summary>Fades the banner's ribbon with its text over the last second, then removes it.</summary>
public sealed class BannerFade : Component
{
    public float LifeTime = 2.5f;
    private float _start;

    protected internal override void Start()
    {
        _start = Time.SinceStart;
        Destroy(Element, LifeTime);
    }

    protected internal override void Update()
    {
        var left = _start + LifeTime - Time.SinceStart;
        var a = Math.Clamp(left, 0f, 1f);
        Element.Tint = new Rgba(1, 1, 1, a);
    }
}
