/*
 * Copies elements, destroys elements and components, and switches scenes. Destroy and LoadScene
 * only record a request; Frame carries them out through RunDelayedDestroys, ProcessDestroys and
 * RunPendingSceneLoad. DestroyNow marks a whole tree dead through KillTree and Kill, then detaches
 * it. Dead components stay in _components until a purge, which _anyDead asks for.
 */
namespace Koseki.Game.Platform;

// Copies, destruction and scene changes.
public sealed partial class GameHost
{
    private readonly List<(Element Element, double Due)> _delayedDestroys = new();
    private readonly List<Element> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private string? _pendingScene;

    public string? PendingScene => _pendingScene;

    public Element Instantiate(Element template, Element? parent = null)
    {
        var copy = ElementCopier.Copy(template);
        if (parent != null) copy.SetParent(parent);
        else (_scene ?? _persistent).Add(copy);
        return copy;
    }

    public void Destroy(Element element, float delaySeconds = 0)
    {
        if (element.Destroyed) return;
        // A delayed request leaves PendingDestroy unset, so an immediate Destroy can still
        // overtake it; the stale entry is dropped later.
        if (delaySeconds > 0) { _delayedDestroys.Add((element, Time + delaySeconds)); return; }
        if (element.PendingDestroy) return;
        element.PendingDestroy = true;
        _destroyQueue.Add(element);
    }

    public void Destroy(Component component)
    {
        if (!component.Destroyed) _componentDestroyQueue.Add(component);
    }

    /// <summary>Loads the scene at the end of the frame; before the first frame, at its start.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    public void DontDestroyOnLoad(Element element)
    {
        // The whole tree moves: calling this on a child keeps its root and siblings too.
        var root = element.Root;
        if (root.OwnerScene == _persistent) return;
        _persistent.Add(root);
    }

    private void RunDelayedDestroys()
    {
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (e, due) = _delayedDestroys[i];
            if (e.Destroyed) { _delayedDestroys.RemoveAt(i); continue; }
            // The small tolerance absorbs rounding in the summed frame times, so a destroy due at
            // 2.5 is not held back a frame by a Time just short of it.
            if (due <= Time + 1e-6) { _delayedDestroys.RemoveAt(i); Destroy(e); }
        }
    }

    private void ProcessDestroys()
    {
        // Count is read on each turn, so components queued by an OnDestroy in this loop are
        // handled too. Those queued during the element loop below wait for the next
        // ProcessDestroys.
        for (int i = 0; i < _componentDestroyQueue.Count; i++)
        {
            var c = _componentDestroyQueue[i];
            if (c.Destroyed) continue;
            Kill(c);
            c.Element.RemoveComponent(c);
        }
        _componentDestroyQueue.Clear();
        // Destroying may queue more (OnDestroy handlers); run until quiet.
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        if (_anyDead) { _components.RemoveAll(static c => c.Destroyed); _anyDead = false; }
    }

    private bool _anyDead;

    private void DestroyNow(Element e)
    {
        if (e.Destroyed) return;
        KillTree(e);
        if (e.Parent != null) e.Parent.DetachChild(e);
        else e.OwnerScene?.RemoveRoot(e);
    }

    private void KillTree(Element e)
    {
        var comps = e.Components;
        for (int i = 0; i < comps.Count; i++) Kill(comps[i]);
        var ch = e.Children;
        for (int i = 0; i < ch.Count; i++) KillTree(ch[i]);
        // Set last: while the handlers of this tree run, the element does not yet count as
        // destroyed.
        e.Destroyed = true;
    }

    private void Kill(Component c)
    {
        if (c.Destroyed) return;
        // OnDisable runs before Destroyed is set, OnDestroy after it. Each flag changes ahead of
        // its call, so a nested Kill can't repeat a handler, and a component that never awoke gets
        // no OnDestroy.
        if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, static x => x.OnDisable()); }
        c.Destroyed = true;
        _anyDead = true;
        if (c.Awoken) Safe(c, static x => x.OnDestroy());
    }

    private void RunPendingSceneLoad()
    {
        if (_pendingScene == null) return;
        var name = _pendingScene;
        // Cleared first, so a LoadScene made by an OnDestroy handler or the build stays pending
        // for a later run. An unknown name is logged and the current scene stays.
        _pendingScene = null;
        var build = Context.Scenes.Get(name);
        if (build == null)
        {
            Context.Log.Error($"Scene \"{name}\" is not registered.");
            return;
        }
        if (_scene != null)
        {
            var old = _scene;
            for (int i = old.Roots.Count - 1; i >= 0; i--) DestroyNow(old.Roots[i]);
            _components.RemoveAll(static c => c.Destroyed);
            _anyDead = false;
        }
        var scene = new Scene(this, name);
        // Assigned before the build, so a parentless Instantiate inside it lands in the new scene.
        _scene = scene;
        _building = true;
        try { build(scene); }
        catch (Exception ex) { ReportException($"Scene \"{name}\"", ex); }
        finally { _building = false; }
        // Also runs after a build that threw, over the roots it had added by then.
        for (int i = 0; i < scene.Roots.Count; i++) Walk(scene.Roots[i], true);
        Context.Log.Info($"Scene \"{name}\" loaded.");
    }
}
