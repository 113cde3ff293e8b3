using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Game.Mining;

/// <summary>Moves its element with a velocity and an acceleration, easing halfway to the target each frame.</summary>
public sealed class Floating : Component
{
    public Vector3 PositionDirection;
    public Vector3 PositionMult;
    public Vector3 positionTemp;

    protected internal override void Start() => positionTemp = Element.Position;

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        positionTemp += PositionDirection * dt;
        PositionDirection += PositionMult * dt;
        Element.Position = Vector3.Lerp(Element.Position, positionTemp, 0.5f);
    }
}
