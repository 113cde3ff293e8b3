using System.Numerics;

namespace Koseki.Game.Platform.UI;

/// <summary>Where a block of items sits in the space it is laid out in.</summary>
public enum Align { Start, Center, End }

/// <summary>
/// A grid of equal cells, filled row by row from the top left: the arithmetic only, in design units
/// with y down from the grid's top-left corner.
/// </summary>
public readonly record struct GridLayout(int Columns, Vector2 Cell, Vector2 Spacing)
{
    private int Cols => Math.Max(1, Columns);

    public int Rows(int count) => count <= 0 ? 0 : (count + Cols - 1) / Cols;

    /// <summary>Width of a full row, whatever the count: a short last row keeps the columns of the rows above.</summary>
    public float Width => Cols * Cell.X + (Cols - 1) * Spacing.X;

    public float Height(int count)
    {
        int rows = Rows(count);
        return rows == 0 ? 0 : rows * Cell.Y + (rows - 1) * Spacing.Y;
    }

    /// <summary>The centre of cell <paramref name="index"/>, from the grid's top-left corner (y down).</summary>
    public Vector2 Center(int index)
    {
        int col = index % Cols, row = index / Cols;
        return new Vector2(col * (Cell.X + Spacing.X) + Cell.X / 2, row * (Cell.Y + Spacing.Y) + Cell.Y / 2);
    }
}

/// <summary>
/// Rows, columns and grids of elements in the design space, and a scroll view that holds a grid.
/// The helpers set each item's anchor and position; the items keep their own sizes.
/// </summary>
public static class Layout
{
    /// <summary>
    /// Centres of items laid end to end along one axis with <paramref name="spacing"/> between them,
    /// as offsets from the middle of a span of <paramref name="span"/> units (growing along the axis).
    /// </summary>
    public static float[] Line(ReadOnlySpan<float> sizes, float spacing, float span, Align align)
    {
        float total = 0;
        for (int i = 0; i < sizes.Length; i++) total += sizes[i];
        if (sizes.Length > 1) total += spacing * (sizes.Length - 1);
        float at = Start(total, span, align);
        var centers = new float[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            centers[i] = at + sizes[i] / 2;
            at += sizes[i] + spacing;
        }
        return centers;
    }

    /// <summary>Where a block of <paramref name="length"/> starts in a span of <paramref name="span"/>, from the span's middle.</summary>
    public static float Start(float length, float span, Align align) => align switch
    {
        Align.Start => -span / 2,
        Align.End => span / 2 - length,
        _ => -length / 2,
    };

    /// <summary>Left to right across <paramref name="parent"/>, centred on the line <paramref name="y"/> units above its middle.</summary>
    public static void Row(Element parent, IReadOnlyList<Element> items, float spacing, Align align = Align.Center, float y = 0)
    {
        var sizes = new float[items.Count];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = items[i].SizeDelta.X;
        var xs = Line(sizes, spacing, LocalSize(parent).X, align);
        for (int i = 0; i < xs.Length; i++)
        {
            items[i].Anchor = new Vector2(0.5f, 0.5f);
            items[i].AnchoredPosition = new Vector2(xs[i], y);
        }
    }

    /// <summary>Top to bottom down <paramref name="parent"/>, centred on the line <paramref name="x"/> units right of its middle.</summary>
    public static void Column(Element parent, IReadOnlyList<Element> items, float spacing, Align align = Align.Center, float x = 0)
    {
        var sizes = new float[items.Count];
        for (int i = 0; i < sizes.Length; i++) sizes[i] = items[i].SizeDelta.Y;
        var ys = Line(sizes, spacing, LocalSize(parent).Y, align);
        for (int i = 0; i < ys.Length; i++)
        {
            items[i].Anchor = new Vector2(0.5f, 0.5f);
            items[i].AnchoredPosition = new Vector2(x, -ys[i]);   // down the screen is y down
        }
    }

    /// <summary>
    /// The items as cells of <paramref name="grid"/>, from <paramref name="top"/> units below the top
    /// of <paramref name="parent"/>, the grid's block aligned across its width. Each item is sized
    /// to the cell. Returns the height the grid takes (top included).
    /// </summary>
    public static float Grid(Element parent, IReadOnlyList<Element> items, GridLayout grid, Align align = Align.Center, float top = 0)
    {
        float left = Start(grid.Width, LocalSize(parent).X, align);
        for (int i = 0; i < items.Count; i++)
        {
            var c = grid.Center(i);
            items[i].Place(new Vector2(0.5f, 1f), new Vector2(left + c.X, -(top + c.Y)), grid.Cell);
        }
        return top + grid.Height(items.Count);
    }

    /// <summary>
    /// A vertical scroll view placed in <paramref name="parent"/>: its viewport clips a content element
    /// anchored at its top. Put the cells under <see cref="ScrollView.content"/>, then call
    /// <see cref="FillGrid"/>.
    /// </summary>
    public static ScrollView ScrollView(Element parent, string name, Vector2 anchor, Vector2 position, Vector2 viewport) =>
        WithContent(parent.Child(name).Place(anchor, position, viewport));

    /// <summary>
    /// A scroll view stretched over its parent, smaller by <paramref name="sizeDelta"/> and moved by
    /// <paramref name="offset"/> from the parent's top: a page's list below its header.
    /// </summary>
    public static ScrollView StretchedScrollView(Element parent, string name, Vector2 sizeDelta, Vector2 offset)
    {
        var view = parent.Child(name);
        view.AnchorMin = Vector2.Zero;
        view.AnchorMax = Vector2.One;
        view.Pivot = new Vector2(0.5f, 1f);
        view.SizeDelta = sizeDelta;
        view.Position = new Vector3(offset, 0);
        return WithContent(view);
    }

    /// <summary>Content pinned to the view's top, as wide as the view, growing downwards.</summary>
    private static ScrollView WithContent(Element view)
    {
        var content = view.Child("Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        return view.AddComponent(new ScrollView { Content = content });
    }

    /// <summary>Lays the items out as a grid in the scroll view's content and makes the content as tall as the grid (plus <paramref name="padding"/> above and below).</summary>
    public static void FillGrid(ScrollView view, IReadOnlyList<Element> items, GridLayout grid, Align align = Align.Center, float padding = 0)
    {
        var content = view.Content ?? throw new InvalidOperationException("The scroll view has no content element.");
        float height = Grid(content, items, grid, align, padding) + padding;
        content.SizeDelta = new Vector2(content.SizeDelta.X, height);
        view.ScrollTo(view.ScrollOffset);   // keeps the offset inside the new height
    }

    /// <summary>The parent's size in its children's units (its rect before its own scale).</summary>
    private static Vector2 LocalSize(Element parent)
    {
        var r = parent.ComputeRect(out float scale);
        return scale == 0 ? Vector2.Zero : new Vector2(r.W / scale, r.H / scale);
    }
}
