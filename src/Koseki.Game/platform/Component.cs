using System.Collections;

namespace Koseki.Game.Platform;

/// <summary>
/// Behaviour attached to an element: Awake when it first becomes active, Start before its first
/// Update, Update once a frame while it is enabled and its element is visible.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken, Started, Destroyed, EnabledCalled;
    internal int AddedFrame = -1;

    public Element Element { get; internal set; } = null!;
    public string Name => Element.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Element?.Host?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, attached, not destroyed and its element visible.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && Element != null && Element.ActiveInHierarchy;
    [Obsolete("Use Enabled.")] public bool enabled { get => Enabled; set => Enabled = value; }
    [Obsolete("Use IsActiveAndEnabled.")] public bool isActiveAndEnabled => IsActiveAndEnabled;

    public bool IsDestroyed => Destroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>
    /// A copy for <see cref="Engine.Instantiate"/>: fields are copied shallowly, then references to
    /// elements and components inside the copied tree are redirected to their copies. Override to
    /// deep-copy owned collections.
    /// </summary>
    protected internal virtual Component Clone()
    {
        var c = (Component)MemberwiseClone();
        c.Element = null!;
        c.Awoken = c.Started = c.Destroyed = c.EnabledCalled = false;
        c.AddedFrame = -1;
        return c;
    }

    private Action MethodAction(string methodName)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException(GetType().Name, methodName);
        return (Action)Delegate.CreateDelegate(typeof(Action), this, m);
    }

    private GameHost HostOf => Element?.Host ?? Engine.Host;

    /// <summary>The host this component runs on.</summary>
    public GameHost Host => HostOf;
    /// <summary>What the host owns: store, clock, log, device, data folder, scenes.</summary>
    public HostContext Context => HostOf.Context;

    public T? GetComponent<T>() where T : class => Element.GetComponent<T>();

    // The usual engine calls, available to every component.
    public static T? FindObjectOfType<T>() where T : class => Engine.FindObjectOfType<T>();
    public static Element Instantiate(Element template, Element? parent = null) => Engine.Instantiate(template, parent);
    public static Element Instantiate(Element template, Element? parent, System.Numerics.Vector3 position) =>
        Engine.Instantiate(template, parent, position);
    public static void Destroy(Element element, float delaySeconds = 0) => Engine.Destroy(element, delaySeconds);
    public static void Destroy(Component component) => Engine.Destroy(component);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="seconds"/> of game time, unnamed.</summary>
    public void Invoke(Action action, float seconds) => HostOf.Timers.Invoke(this, null, action, seconds);
    /// <summary>Named delayed call of this component; <see cref="CancelInvoke(string)"/> cancels it.</summary>
    public void Invoke(string name, Action action, float seconds) => HostOf.Timers.Invoke(this, name, action, seconds);
    /// <summary>Runs this component's parameterless method of that name after <paramref name="seconds"/>; cancel it by the same name.</summary>
    public void Invoke(string methodName, float seconds) => Invoke(methodName, MethodAction(methodName), seconds);
    /// <summary>Runs <paramref name="action"/> after <paramref name="first"/> seconds, then every <paramref name="every"/> seconds until cancelled.</summary>
    public void InvokeRepeating(string name, Action action, float first, float every)
    {
        void Tick()
        {
            action();
            if (!Destroyed) Invoke(name, Tick, Math.Max(every, 0.0001f));
        }
        Invoke(name, Tick, first);
    }
    public void CancelInvoke(string name) => HostOf.Timers.Cancel(this, name);
    public void CancelInvoke() => HostOf.Timers.Cancel(this, null);
    public bool IsInvoking(string name) => HostOf.Timers.IsInvoking(this, name);

    /// <summary>Runs an enumerator routine: yield null (next frame), <see cref="WaitForSeconds"/>, <see cref="WaitForFrames"/>.</summary>
    public Routine StartCoroutine(IEnumerator routine) => HostOf.Timers.Start(this, routine);
    /// <summary>Calls <paramref name="step"/> now and then once a frame until it returns true.</summary>
    public Routine StartRoutine(Func<bool> step) => HostOf.Timers.Start(this, step);
    public void StopCoroutine(Routine routine) => routine.Stop();
    public void StopAllCoroutines() => HostOf.Timers.StopAll(this);
}
