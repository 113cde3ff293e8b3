namespace Koseki.Game.Platform.UI;

/// <summary>
/// A vertical scroll area: its element is the viewport (children are clipped to it) and
/// <see cref="content"/> moves up and down by drags and the wheel within its height.
/// </summary>
public sealed class ScrollView : Component
{
    /// <summary>The moving child, anchored at the viewport's top; created when not set.</summary>
    public Element? Content;
    [Obsolete("Use Content.")] public Element? content { get => Content; set => Content = value; }
    /// <summary>0 = top, grows as the content moves up.</summary>
    public float ScrollOffset { get; private set; }

    protected internal override void Awake()
    {
        if (Content == null)
        {
            Content = Element.Find("Content") ?? Element.Child("Content");
            Content.AnchorMin = new(0, 1); Content.AnchorMax = new(1, 1); Content.Pivot = new(0.5f, 1);
            Content.SizeDelta = new(0, Content.SizeDelta.Y);
        }
        Element.RaycastTarget = true;
    }

    public float MaxOffset
    {
        get
        {
            if (Content == null) return 0;
            return Math.Max(0, Content.SizeDelta.Y - Element.ScreenRect.H);
        }
    }

    /// <summary>Moves the content with a pointer moving <paramref name="dy"/> design units down (negative: up).</summary>
    public void ScrollBy(float dy) => ScrollTo(ScrollOffset - dy);

    public void ScrollTo(float offset)
    {
        ScrollOffset = Math.Clamp(offset, 0, MaxOffset);
        if (Content != null) Content.AnchoredPosition = new(Content.AnchoredPosition.X, ScrollOffset);
    }
}
