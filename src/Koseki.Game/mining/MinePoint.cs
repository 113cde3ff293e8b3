using System.Numerics;
using Koseki.Game.Platform;
using Koseki.Game.State;

namespace Koseki.Game.Mining;

/// <summary>
/// The screen side of a mine point: its four looks, the glow while ready, the pit while cooling
/// down, the dig burst, and the pointer events that dig it (a press, or a finger entering it while down).
/// </summary>
public sealed class MinePoint : Component, IMinePointView, IPointerDownHandler, IPointerEnterHandler
{
    public static readonly string[] Looks = ["mine/normal", "mine/gold", "mine/rainbow", "mine/diamond"];
    private static readonly Rgba[] BurstTints =
    [
        new(0.85f, 0.8f, 0.72f), new(1f, 0.84f, 0.3f), new(1f, 0.55f, 0.95f),
    ];
    public const float BurstSeconds = 0.35f;

    public Image look = null!, glow = null!, pit = null!, burst = null!;
    /// <summary>The point's state and yield (the <see cref="Buttons"/> this view shows).</summary>
    public Buttons PointState { get; private set; } = null!;
    [Obsolete("Use PointState.")] public Buttons Point => PointState;

    private float _burstLeft;
    private float _glowPhase;

    /// <summary>Set by the field layout before the first frame.</summary>
    internal void Bind(Buttons point) => PointState = point;

    /// <summary>The last look shown, for tests and the screenshot check.</summary>
    public ButtonMode ShownLook { get; private set; }
    public byte Alpha { get; private set; } = 255;
    public bool Glowing { get; private set; }
    public int LastEffect { get; private set; } = -1;

    protected internal override void Start() => PointState.Start();

    protected internal override void Update()
    {
        PointState.Update(Time.DeltaTime);
        if (Glowing)
        {
            _glowPhase += Time.DeltaTime;
            var a = 0.55f + 0.35f * MathF.Sin(_glowPhase * 4f);
            glow.Color = glow.Color with { A = a };
        }
        if (_burstLeft > 0)
        {
            _burstLeft -= Time.DeltaTime;
            var t = Math.Clamp(_burstLeft / BurstSeconds, 0f, 1f);
            burst.Color = burst.Color with { A = t };
            burst.Element.Scale = new Vector3(1.6f - 0.6f * t);
            if (_burstLeft <= 0) burst.Element.SetActive(false);
        }
    }

    public void OnPointerDown(PointerEventData e) => PointState.onClickMove();

    /// <summary>A finger that is down sweeps over the point.</summary>
    public void OnPointerEnter(PointerEventData e) => PointState.onClickMove();

    public void ShowLook(ButtonMode mode)
    {
        ShownLook = mode;
        look.Sprite = Looks[(int)mode & 3];
    }

    public void SetAlpha(byte alpha)
    {
        Alpha = alpha;
        look.Color = look.Color with { A = alpha / 255f };
        pit.Element.SetActive(alpha == 0);
    }

    public void SetGlow(bool playing)
    {
        Glowing = playing;
        if (glow.Element.ActiveSelf != playing) glow.Element.SetActive(playing);
        _glowPhase = 0;
    }

    public void PlayDigEffect(int index)
    {
        LastEffect = index;
        _burstLeft = BurstSeconds;
        burst.Color = BurstTints[Math.Clamp(index, 0, 2)];
        burst.Element.Scale = Vector3.One;
        burst.Element.SetActive(true);
    }
}
