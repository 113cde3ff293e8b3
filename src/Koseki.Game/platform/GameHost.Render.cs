using System.Numerics;

namespace Koseki.Game.Platform;

// Drawing order, drawing and screen shake.
public sealed partial class GameHost
{
    internal struct Entry
    {
        public Element Element;
        public RectF Rect;
        public RectF? Clip;
        public Rgba Tint;
    }

    private readonly List<Element> _rootOrder = new();
    private Entry[] _order = new Entry[256];
    private int _orderCount;
    private float _shakeLeft;

    /// <summary>Remaining screen shake in seconds (vibration on the desktop).</summary>
    public float ShakeRemaining => _shakeLeft;

    /// <summary>Fills <paramref name="list"/>: background, field objects, then overlay layers by sorting order.</summary>
    public void Render(DrawList list)
    {
        Ambient.Use(Context);
        list.Clear();
        list.Background = _scene?.Background ?? Rgba.Black;
        BuildOrder();
        for (int i = 0; i < _orderCount; i++)
        {
            ref var en = ref _order[i];
            var comps = en.Element.ComponentList;
            for (int c = 0; c < comps.Count; c++)
                if (comps[c] is Graphic g && g.Enabled && !g.Destroyed) g.Draw(list, en.Rect, en.Tint, en.Clip);
        }
        list.Shake = ShakeOffset();
    }

    /// <summary>Visible elements in painter's order with their rects (rebuilt at most once per frame and state change).</summary>
    internal ReadOnlySpan<Entry> BuildOrder()
    {
        _orderCount = 0;
        _rootOrder.Clear();
        AddRoots(_scene);
        AddRoots(_persistent);
        // stable insertion sort: field objects (no layer) first, then layers by sorting order
        for (int i = 1; i < _rootOrder.Count; i++)
        {
            var x = _rootOrder[i];
            int key = SortKey(x), j = i - 1;
            while (j >= 0 && SortKey(_rootOrder[j]) > key) { _rootOrder[j + 1] = _rootOrder[j]; j--; }
            _rootOrder[j + 1] = x;
        }
        var screen = new RectF(0, 0, Design.Width, Design.Height);
        foreach (var r in _rootOrder) Collect(r, screen, 1f, null, Rgba.White);
        return _order.AsSpan(0, _orderCount);
    }

    private void AddRoots(Scene? s)
    {
        if (s == null) return;
        var roots = s.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].ActiveSelf && !roots[i].Destroyed) _rootOrder.Add(roots[i]);
    }

    private static int SortKey(Element e) => e is Canvas c ? c.SortingOrder : int.MinValue;

    private void Collect(Element e, RectF parentRect, float ps, RectF? clip, Rgba tint)
    {
        if (!e.ActiveSelf || e.Destroyed) return;
        var rect = e.ComputeRectIn(parentRect, ps, out float scale);
        var t = tint.Multiply(e.Tint);
        if (_orderCount == _order.Length) Array.Resize(ref _order, _order.Length * 2);
        _order[_orderCount++] = new Entry { Element = e, Rect = rect, Clip = clip, Tint = t };
        var childClip = clip;
        var comps = e.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ScrollView { Destroyed: false } sv) { if (sv.Enabled) childClip = Intersect(clip, rect); break; }
        var ch = e.ChildList;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i], rect, scale, childClip, t);
    }

    private static RectF Intersect(RectF? a, RectF b)
    {
        if (a is not { } r) return b;
        float x = Math.Max(r.X, b.X), y = Math.Max(r.Y, b.Y);
        float right = Math.Min(r.Right, b.Right), bottom = Math.Min(r.Bottom, b.Bottom);
        return new RectF(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }

    /// <summary>The topmost visible raycast target under a design-unit point; a visible modal panel stops the search.</summary>
    public Element? HitTest(Vector2 p)
    {
        var order = BuildOrder();
        for (int i = order.Length - 1; i >= 0; i--)
        {
            ref readonly var en = ref order[i];
            var e = en.Element;
            if (e.RaycastTarget && Contains(en, p)) return e;
            if (e.Modal) return e;
        }
        return null;
    }

    private static bool Contains(in Entry en, Vector2 p)
    {
        if (en.Clip is { } c && !c.Contains(p)) return false;
        if (!en.Element.HitCircle) return en.Rect.Contains(p);
        var d = p - en.Rect.Center;
        float rx = en.Rect.W / 2, ry = en.Rect.H / 2;
        if (rx <= 0 || ry <= 0) return false;
        return d.X * d.X / (rx * rx) + d.Y * d.Y / (ry * ry) <= 1f;
    }

    /// <summary>Starts a screen shake of that length (the desktop's vibration).</summary>
    internal void StartShake(int milliseconds) => _shakeLeft = Math.Max(_shakeLeft, milliseconds / 1000f);

    private void AdvanceShake(float dt) => _shakeLeft = Math.Max(0, _shakeLeft - dt);

    private Vector2 ShakeOffset()
    {
        if (_shakeLeft <= 0) return Vector2.Zero;
        // a deterministic jitter of a few design units
        int f = FrameCount;
        return new Vector2(((f * 7) % 5 - 2) * 3f, ((f * 11) % 5 - 2) * 3f);
    }
}
