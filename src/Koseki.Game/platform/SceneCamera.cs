using System.Numerics;

namespace Koseki.Game.Platform;

/// <summary>
/// The scene's orthographic camera: world units (y up) to design units. The view is
/// <see cref="OrthographicSize"/> world units from the centre to the top edge.
/// </summary>
public sealed class SceneCamera
{
    internal static readonly SceneCamera Default = new();

    public Vector3 Position { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public Vector3 Rotation { get; set; }

    public float DesignUnitsPerWorldUnit => Design.Height / (2f * OrthographicSize);

    public Vector2 WorldToDesign(Vector3 world)
    {
        float k = DesignUnitsPerWorldUnit;
        return new Vector2(Design.Width / 2 + (world.X - Position.X) * k, Design.Height / 2 - (world.Y - Position.Y) * k);
    }

    /// <summary>The world point (z = 0) under a design-unit position.</summary>
    public Vector3 DesignToWorld(Vector2 design)
    {
        float k = DesignUnitsPerWorldUnit;
        return new Vector3(Position.X + (design.X - Design.Width / 2) / k, Position.Y - (design.Y - Design.Height / 2) / k, 0);
    }
}
