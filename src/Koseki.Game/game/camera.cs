using Koseki.Game.Platform;

namespace Koseki.Game.GameScreen;

#pragma warning disable CS8981 // the scene component keeps its name
/// <summary>Fits the design width to the screen by scaling the scene camera's view height.</summary>
public sealed class camera : Component
{
    public float defaultWidth = 828f;
    public float defaultHeight = 1792f;

    protected internal override void Start()
    {
        var screen = Engine.ScreenSize;
        var scene = Element.Scene;
        // a minimised window reports no size; dividing by it would ruin the view
        if (scene == null || screen.X <= 0 || screen.Y <= 0) return;
        float ratio = (screen.X / screen.Y) / (defaultWidth / defaultHeight);
        scene.Camera.OrthographicSize /= ratio;
    }
}
#pragma warning restore CS8981

/// <summary>Turns its element by <see cref="Speed"/> degrees per second.</summary>
public sealed class CameraRotation : Component
{
    public System.Numerics.Vector3 Speed = new(0, 5, 0);

    protected internal override void Update() => Element.Rotation += Speed * Time.DeltaTime;
}
