using System.Numerics;
using Koseki.Game.Platform;

namespace Koseki.Desktop.Render;

/// <summary>
/// What changed on screen between two frames' draw lists, as a few rectangles in design units.
/// A software rasteriser spends nearly all its time filling pixels, so only these are drawn again.
/// </summary>
public sealed class FrameDiff
{
    /// <summary>Above this share of the design area one full redraw is cheaper than many pieces.</summary>
    private const float FullShare = 0.85f;
    private const int MaxRects = 64;
    /// <summary>Anti-aliased edges and pixel rounding reach a little past a command's own rect.</summary>
    private const float Margin = 3f;

    private DrawCommand[] _prev = new DrawCommand[256];
    private int _prevCount;
    private Rgba _prevBackground;
    private Vector2 _prevShake;
    private bool _hasPrev;
    private readonly List<RectF> _rects = new();

    /// <summary>Everything must be drawn again (first frame, new background, shaking, too much changed).</summary>
    public bool Full { get; private set; }

    /// <summary>The changed areas when not <see cref="Full"/>; empty when nothing changed.</summary>
    public IReadOnlyList<RectF> Rects => _rects;

    public bool Changed => Full || _rects.Count > 0;

    /// <summary>Forgets the last frame, so the next comparison asks for a full redraw.</summary>
    public void Reset() => _hasPrev = false;

    /// <summary>Compares <paramref name="list"/> with the last frame compared, then remembers it.</summary>
    public void Compare(DrawList list)
    {
        _rects.Clear();
        var cur = list.Items;
        Full = !_hasPrev || list.Background != _prevBackground || list.Shake != _prevShake || list.Shake != Vector2.Zero;
        if (!Full) Diff(_prev.AsSpan(0, _prevCount), cur);
        if (!Full && Area() > FullShare * Design.Width * Design.Height) Full = true;
        if (Full) _rects.Clear();
        Remember(list);
    }

    private void Diff(ReadOnlySpan<DrawCommand> prev, ReadOnlySpan<DrawCommand> cur)
    {
        // Commands are matched from both ends by what they draw, so one inserted or removed
        // command (a floating text, a popup) does not make everything after it look changed.
        int n = prev.Length, m = cur.Length, p = 0, s = 0;
        for (; p < n && p < m && SameThing(prev[p], cur[p]); p++)
            if (!Same(prev[p], cur[p])) { Add(Bounds(prev[p])); Add(Bounds(cur[p])); }
        for (; s < n - p && s < m - p && SameThing(prev[n - 1 - s], cur[m - 1 - s]); s++)
            if (!Same(prev[n - 1 - s], cur[m - 1 - s])) { Add(Bounds(prev[n - 1 - s])); Add(Bounds(cur[m - 1 - s])); }
        for (int i = p; i < n - s; i++) Add(Bounds(prev[i]));
        for (int i = p; i < m - s; i++) Add(Bounds(cur[i]));
    }

    private void Remember(DrawList list)
    {
        var cur = list.Items;
        if (_prev.Length < cur.Length) _prev = new DrawCommand[Math.Max(cur.Length, _prev.Length * 2)];
        cur.CopyTo(_prev);
        _prevCount = cur.Length;
        _prevBackground = list.Background;
        _prevShake = list.Shake;
        _hasPrev = true;
    }

    /// <summary>The design-unit area a command may touch (rotation, glyph overhang and edges included).</summary>
    public static RectF Bounds(in DrawCommand c)
    {
        var r = c.Rect;
        if (c.Kind == DrawKind.Sprite && c.Rotation != 0)
        {
            float half = MathF.Sqrt(r.W * r.W + r.H * r.H) / 2;
            r = new RectF(r.X + r.W / 2 - half, r.Y + r.H / 2 - half, 2 * half, 2 * half);
        }
        else if (c.Kind == DrawKind.Text)
        {
            float over = c.FontSize * 0.3f + c.OutlineWidth;
            r = new RectF(r.X - over, r.Y - over, r.W + 2 * over, r.H + 2 * over);
        }
        r = new RectF(r.X - Margin, r.Y - Margin, r.W + 2 * Margin, r.H + 2 * Margin);
        return c.Clip is { } clip ? Intersect(r, clip) : r;
    }

    private void Add(RectF r)
    {
        if (Full || r.W <= 0 || r.H <= 0) return;
        // Pieces merge only where that costs no extra area, so a row of changes does not grow
        // into one box over everything between them; overlapping pieces are simply both drawn.
        for (int i = 0; i < _rects.Count; i++)
        {
            var q = _rects[i];
            if (!Overlaps(q, r)) continue;
            var u = Union(q, r);
            if (u.W * u.H > q.W * q.H + r.W * r.H - OverlapArea(q, r)) continue;
            _rects.RemoveAt(i);
            r = u;
            i = -1;
        }
        _rects.Add(r);
        if (_rects.Count > MaxRects) Full = true;
    }

    private static float OverlapArea(RectF a, RectF b)
    {
        var i = Intersect(a, b);
        return i.W * i.H;
    }

    private float Area()
    {
        float a = 0;
        foreach (var r in _rects) a += r.W * r.H;
        return a;
    }

    private static bool SameThing(in DrawCommand a, in DrawCommand b) =>
        a.Kind == b.Kind && string.Equals(a.Sprite, b.Sprite, StringComparison.Ordinal) && string.Equals(a.Font, b.Font, StringComparison.Ordinal);

    private static bool Same(in DrawCommand a, in DrawCommand b) =>
        a.Rect == b.Rect && a.Color == b.Color && a.CornerRadius == b.CornerRadius && a.Rotation == b.Rotation
        && a.Fill == b.Fill && a.FontSize == b.FontSize && a.Clip == b.Clip
        && a.Outline == b.Outline && a.OutlineWidth == b.OutlineWidth
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    public static bool Overlaps(RectF a, RectF b) =>
        a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    public static RectF Union(RectF a, RectF b)
    {
        float x = MathF.Min(a.X, b.X), y = MathF.Min(a.Y, b.Y);
        return new RectF(x, y, MathF.Max(a.X + a.W, b.X + b.W) - x, MathF.Max(a.Y + a.H, b.Y + b.H) - y);
    }

    public static RectF Intersect(RectF a, RectF b)
    {
        float x = MathF.Max(a.X, b.X), y = MathF.Max(a.Y, b.Y);
        float w = MathF.Min(a.X + a.W, b.X + b.W) - x, h = MathF.Min(a.Y + a.H, b.Y + b.H) - y;
        return new RectF(x, y, MathF.Max(0, w), MathF.Max(0, h));
    }
}
