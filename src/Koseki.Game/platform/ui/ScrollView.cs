namespace Koseki.Game.Platform.UI;

/// <summary>
/// A vertical scroll area: its element is the viewport (children are clipped to it) and
/// <see cref="content"/> moves up and down by drags and the wheel within its height.
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>The moving child, anchored at the viewport's top; created when not set.</summary>
    public Element? content;
    /// <summary>0 = top, grows as the content moves up.</summary>
    public float ScrollOffset { get; private set; }

    protected internal override void Awake()
    {
        if (content == null)
        {
            content = Element.Find("Content") ?? Element.Child("Content");
            content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1);
            content.SizeDelta = new(0, content.SizeDelta.Y);
        }
        Element.RaycastTarget = true;
    }

    public float MaxOffset
    {
        get
        {
            if (content == null) return 0;
            return Math.Max(0, content.SizeDelta.Y - Element.ScreenRect.H);
        }
    }

    /// <summary>Moves the content with a pointer moving <paramref name="dy"/> design units down (negative: up).</summary>
    public void ScrollBy(float dy) => ScrollTo(ScrollOffset - dy);

    public void ScrollTo(float offset)
    {
        ScrollOffset = Math.Clamp(offset, 0, MaxOffset);
        if (content != null) content.AnchoredPosition = new(content.AnchoredPosition.X, ScrollOffset);
    }
}
