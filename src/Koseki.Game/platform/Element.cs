using System.Numerics;

namespace Koseki.Game.Platform;

/// <summary>
/// A node of the retained scene graph: a rect laid out in design units under its parent, or a
/// field object at a world position under the scene camera. Components give it behaviour and looks.
/// </summary>
public partial class Element
{
    private readonly List<Element> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    internal Scene? OwnerScene;          // set on roots only
    internal bool Destroyed;
    internal bool PendingDestroy;

    public Element(string name = "Element") { Name = name; }

    public string Name { get; set; }
    public Element? Parent { get; private set; }
    public IReadOnlyList<Element> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    // The lists themselves for the host's per-frame walks (no interface calls per item).
    internal List<Element> ChildList => _children;
    internal List<Component> ComponentList => _components;

    /// <summary>Multiplies into this element's graphics and everything under it.</summary>
    public Rgba Tint { get; set; } = Rgba.White;
    /// <summary>Takes pointer hits (the topmost visible target under a pointer wins).</summary>
    public bool RaycastTarget { get; set; }
    /// <summary>While visible, blocks pointers to everything drawn beneath it, anywhere on screen.</summary>
    public bool Modal { get; set; }
    /// <summary>Pointer hit shape: a circle inscribed in the rect instead of the rect itself.</summary>
    public bool HitCircle { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeSelf && !Destroyed && (Parent?.ActiveInHierarchy ?? OwnerScene != null);
    public bool IsDestroyed => Destroyed;

    /// <summary>The scene this element lives in (the root's), or null while it is detached.</summary>
    public Scene? Scene
    {
        get
        {
            var e = this;
            while (e.Parent != null) e = e.Parent;
            return e.OwnerScene;
        }
    }

    internal GameHost? Host => Scene?.Host;

    public Element Root
    {
        get { var e = this; while (e.Parent != null) e = e.Parent; return e; }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool before = ActiveInHierarchy;
        _activeSelf = value;
        bool after = ActiveInHierarchy;
        if (before != after) Host?.OnActivationChanged(this, after);
    }

    /// <summary>Re-parents the element (null detaches it). Keeps its layout values as they are.</summary>
    public void SetParent(Element? parent)
    {
        if (parent == Parent) return;
        var host = Host ?? parent?.Host;
        bool before = ActiveInHierarchy;
        Parent?._children.Remove(this);
        if (Parent == null) OwnerScene?.RemoveRoot(this);
        Parent = parent;
        parent?._children.Add(this);
        bool after = ActiveInHierarchy;
        if (before != after) host?.OnActivationChanged(this, after);
    }

    public Element AddChild(Element child) { child.SetParent(this); return child; }

    /// <summary>Creates a child element and returns it.</summary>
    public Element Child(string name) => AddChild(new Element(name));

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? -1;

    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent == null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Element != null) throw new InvalidOperationException("The component is already attached.");
        component.Element = this;
        _components.Add(component);
        Host?.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in _children)
        {
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Adds every component of type T on this element and below (hidden ones too when asked).</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (Destroyed || (!includeInactive && !ActiveInHierarchy)) return;
        foreach (var c in _components) if (c is T t && !c.Destroyed) into.Add(t);
        foreach (var ch in _children) ch.GetComponentsInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e != null; e = e.Parent)
        {
            var c = e.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// The first descendant with that name (depth first). "a/b/c" finds "a" anywhere below, then
    /// walks direct children.
    /// </summary>
    public Element? Find(string name)
    {
        int slash = name.IndexOf('/');
        if (slash >= 0) return FindDeep(name[..slash])?.FindPath(name[(slash + 1)..]);
        return FindDeep(name);
    }

    internal Element? FindPath(string path)
    {
        Element? e = this;
        foreach (var part in path.Split('/'))
        {
            e = e.FindDirect(part);
            if (e == null) return null;
        }
        return e;
    }

    private Element? FindDeep(string name)
    {
        foreach (var ch in _children)
        {
            if (ch.Name == name && !ch.Destroyed) return ch;
            var deep = ch.FindDeep(name);
            if (deep != null) return deep;
        }
        return null;
    }

    private Element? FindDirect(string name)
    {
        foreach (var ch in _children) if (ch.Name == name && !ch.Destroyed) return ch;
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);
    internal void DetachChild(Element child) => _children.Remove(child);

    public override string ToString() => Name;
}

public partial class Element
{
    internal virtual Element NewOfSameKind() => new(Name);

    internal void CopyFrom(Element s)
    {
        Name = s.Name; _activeSelf = s._activeSelf; Tint = s.Tint; RaycastTarget = s.RaycastTarget; Modal = s.Modal;
        HitCircle = s.HitCircle; AnchorMin = s.AnchorMin; AnchorMax = s.AnchorMax; Pivot = s.Pivot; SizeDelta = s.SizeDelta;
        Position = s.Position; Scale = s.Scale; Rotation = s.Rotation; WorldSpace = s.WorldSpace;
    }
}
