/*
 * Tracks the components that have been activated and drives their Awake, OnEnable and OnDisable
 * callbacks. Elements and components report additions, Enabled changes and visibility changes;
 * Walk carries the last of these down the subtree, and Activate does the waking. The Awoken and
 * EnabledCalled flags keep repeated reports from repeating callbacks and pair each OnDisable with
 * an earlier OnEnable. Callbacks run through Safe, so one that throws is reported and the other
 * components still get theirs.
 */
namespace Koseki.Game.Platform;

// Components, activation and lookups.
public sealed partial class GameHost
{
    private readonly List<Component> _components = new();
    private readonly List<Exception> _frameErrors = new();
    private Scene? _scene;
    private Scene _persistent = null!;
    /// <summary>
    /// While this is set, added components and changes of Enabled or visibility start no callbacks.
    /// </summary>
    private bool _building;

    public Scene? ActiveScene => _scene;
    /// <summary>Roots kept across scene loads.</summary>
    public Scene PersistentScene => _persistent;
    public MainThreadQueue MainThreadQueue { get; } = new();
    public Timers Timers { get; private set; } = null!;

    /// <summary>Seconds of frames since start (sum of the frame deltas).</summary>
    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public int FrameCount { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Rethrow a component's exception at the end of its frame (tests); otherwise it is only logged.</summary>
    public bool ThrowComponentErrors { get; set; }

    partial void Init()
    {
        // Engine.Host reads Ambient.Current.Game, so both are in place before the timers and the
        // persistent scene are built.
        Context.Game = this;
        Context.MainThread = MainThreadQueue;
        Ambient.Use(Context);
        Timers = new Timers(this);
        _persistent = new Scene(this, "DontDestroyOnLoad");
    }

    internal void ReportException(string where, Exception ex)
    {
        Context.Log.Error($"{where}: {ex}");
        _frameErrors.Add(ex);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_building || !c.Element.ActiveInHierarchy) return;
        Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Destroyed || !c.Element.ActiveInHierarchy || _building) return;
        if (c.Enabled) Activate(c);
        else if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, static x => x.OnDisable()); }
    }

    internal void OnActivationChanged(Element e, bool active)
    {
        if (_building) return;
        Walk(e, active);
    }

    private void Walk(Element e, bool active)
    {
        // Showing a parent does not wake a child whose own active flag is off; that whole branch
        // is skipped.
        if (active && !e.ActiveInHierarchy) return;
        var comps = e.Components;
        // Indexed because a callback may add components to this live list, which would make a
        // foreach throw.
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Destroyed) continue;
            if (active) Activate(c);
            else if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, static x => x.OnDisable()); }
        }
        var ch = e.Children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], active);
    }

    private void Activate(Component c)
    {
        if (!c.Awoken)
        {
            // Set before the call, so a nested activation from inside Awake cannot run it twice.
            c.Awoken = true;
            _components.Add(c);
            Safe(c, static x => x.Awake());
        }
        // Tested after Awake, which may itself disable, hide or destroy the component. A disabled
        // component still gets Awake, but its OnEnable waits until Enabled turns true.
        if (c.Enabled && !c.EnabledCalled && !c.Destroyed && c.Element.ActiveInHierarchy)
        {
            c.EnabledCalled = true;
            Safe(c, static x => x.OnEnable());
        }
    }

    private void Safe(Component c, Action<Component> step)
    {
        try { step(c); }
        catch (Exception ex) { ReportException($"{c.GetType().Name} on {c.Element?.Name}", ex); }
    }

    /// <summary>
    /// Finds only components that Activate has already registered. Enabled is not tested, so a
    /// disabled one on a visible element can be returned.
    /// </summary>
    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && c.Element.ActiveInHierarchy) return t;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it first.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed && c.Element.ActiveInHierarchy) into.Add(t);
    }

    /// <summary>The first element of that name in the active scene, then among the kept roots (inactive ones too).</summary>
    public Element? Find(string name) => _scene?.Find(name) ?? _persistent.Find(name);
}
