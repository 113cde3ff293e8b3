using System.Numerics;

namespace Koseki.Game.Platform;

// Layout: like a UI rect transform. Anchors and pivot are normalised with (0,0) at the parent's
// bottom-left and positions grow upwards, so layouts read like the screens they come from;
// the computed screen rect is in design units with y down, as the draw list wants.
public partial class Element
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    /// <summary>Sets both anchors to one point of the parent.</summary>
    public Vector2 Anchor { get => _anchorMin; set { _anchorMin = value; _anchorMax = value; } }
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Size beyond the anchors' span; with a point anchor it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    public Vector2 Size { get => SizeDelta; set => SizeDelta = value; }
    /// <summary>UI: offset of the pivot from the anchor (y up). World space: the world position.</summary>
    public Vector3 Position { get; set; }
    public Vector2 AnchoredPosition
    {
        get => new(Position.X, Position.Y);
        set => Position = new Vector3(value.X, value.Y, Position.Z);
    }
    public Vector3 Scale { get; set; } = Vector3.One;
    /// <summary>Euler angles in degrees; images draw with the z angle.</summary>
    public Vector3 Rotation { get; set; }
    /// <summary>A field object: placed by the scene camera from its world position.</summary>
    public bool WorldSpace { get; set; }

    /// <summary>Fills the parent's rect.</summary>
    public Element Stretch()
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; SizeDelta = Vector2.Zero; Position = Vector3.Zero;
        return this;
    }

    /// <summary>Point anchor, position and size in one call.</summary>
    public Element Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        Anchor = anchor; AnchoredPosition = position; SizeDelta = size;
        return this;
    }

    /// <summary>The element's rect on the screen in design units (y down), scale included.</summary>
    public RectF ScreenRect => ComputeRect(out _);

    internal RectF ComputeRect(out float scale)
    {
        if (Parent == null) return ComputeRectIn(new RectF(0, 0, Design.Width, Design.Height), 1f, out scale);
        var pr = Parent.ComputeRect(out float ps);
        return ComputeRectIn(pr, ps, out scale);
    }

    /// <summary>This element's screen rect given its parent's screen rect and accumulated scale.</summary>
    internal RectF ComputeRectIn(RectF parentRect, float ps, out float scale)
    {
        float k = Scale.X;
        if (WorldSpace)
        {
            var cam = Scene?.Camera ?? SceneCamera.Default;
            var p = cam.WorldToDesign(Position);
            scale = k;
            float w = SizeDelta.X * k, h = SizeDelta.Y * k;
            return new RectF(p.X - w * Pivot.X, p.Y - h * (1 - Pivot.Y), w, h);
        }

        // parent-local, unscaled, y up from the parent's bottom-left
        float pw = parentRect.W / ps, ph = parentRect.H / ps;
        float aminX = _anchorMin.X * pw, aminY = _anchorMin.Y * ph;
        float amaxX = _anchorMax.X * pw, amaxY = _anchorMax.Y * ph;
        float sw = amaxX - aminX + SizeDelta.X, sh = amaxY - aminY + SizeDelta.Y;
        float pivX = aminX + (amaxX - aminX) * Pivot.X + Position.X;
        float pivY = aminY + (amaxY - aminY) * Pivot.Y + Position.Y;
        float left = pivX - sw * Pivot.X * k, bottom = pivY - sh * Pivot.Y * k;
        float w2 = sw * k, h2 = sh * k;
        scale = ps * k;
        return new RectF(parentRect.X + left * ps, parentRect.Bottom - (bottom + h2) * ps, w2 * ps, h2 * ps);
    }
}
