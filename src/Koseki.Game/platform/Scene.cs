using System.Collections.Concurrent;

namespace Koseki.Game.Platform;

/// <summary>A loaded scene: its root elements (field objects and overlay layers) and its camera.</summary>
public sealed class Scene
{
    private readonly List<Element> _roots = new();

    internal Scene(GameHost host, string name) { Host = host; Name = name; }

    public string Name { get; }
    public GameHost Host { get; }
    public SceneCamera Camera { get; } = new();
    public Rgba Background { get; set; } = new(0.08f, 0.08f, 0.1f);
    public IReadOnlyList<Element> Roots => _roots;

    /// <summary>Adds a root element (a field object or a layer) to the scene.</summary>
    public T Add<T>(T root) where T : Element
    {
        if (root.Parent != null) root.SetParent(null);
        bool before = root.ActiveInHierarchy;
        root.OwnerScene?.RemoveRoot(root);
        root.OwnerScene = this;
        _roots.Add(root);
        if (!before && root.ActiveInHierarchy) Host.OnActivationChanged(root, true);
        return root;
    }

    /// <summary>Creates an overlay layer; higher sorting orders are drawn later (on top).</summary>
    public Canvas Canvas(string name, int sortingOrder = 0) => Add(new Canvas(name, sortingOrder));

    /// <summary>The first element of that name, roots first in their order; "a/b" walks children from "a".</summary>
    public Element? Find(string name)
    {
        int slash = name.IndexOf('/');
        string first = slash >= 0 ? name[..slash] : name;
        foreach (var r in _roots)
        {
            if (r.Destroyed) continue;
            var hit = r.Name == first ? r : r.Find(first);
            if (hit == null) continue;
            if (slash < 0) return hit;
            var deep = hit.FindPath(name[(slash + 1)..]);
            if (deep != null) return deep;
        }
        return null;
    }

    internal void RemoveRoot(Element e)
    {
        _roots.Remove(e);
        e.OwnerScene = null;
    }
}

/// <summary>An overlay layer covering the design rect. Layers draw by sorting order, then in creation order.</summary>
public sealed class Canvas : Element
{
    public Canvas(string name, int sortingOrder = 0) : base(name)
    {
        SortingOrder = sortingOrder;
        Stretch();
    }

    internal override Element NewOfSameKind() => new Canvas(Name, SortingOrder);

    public int SortingOrder { get; set; }
}

/// <summary>The scenes of one host by name, each built in code by a builder.</summary>
public sealed class SceneRegistry
{
    private readonly ConcurrentDictionary<string, Action<Scene>> _builders = new();

    /// <summary>The scene loaded on the first frame when nothing else was asked for; null loads none.</summary>
    public string? FirstScene { get; set; }

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>The registered scene names, sorted.</summary>
    public IReadOnlyList<string> Names => _builders.Keys.Order(StringComparer.Ordinal).ToArray();

    internal Action<Scene>? Get(string name) => _builders.TryGetValue(name, out var b) ? b : null;
}
