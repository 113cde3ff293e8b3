/*
 * Runs one game frame in a fixed order and handles pausing and shutdown. Frame makes this host's
 * context current, loads a scene if there is none, delivers queued work and input, then runs
 * Start, Update and LateUpdate over _components. Destroys and a requested scene change come after
 * those passes. Once Shutdown has set _shutDown, further calls to Frame, Pause, Resume and
 * Shutdown do nothing.
 */
namespace Koseki.Game.Platform;

// The frame loop as the host drives it.
public sealed partial class GameHost
{
    private bool _quit;
    private bool _shutDown;
    private Action<Exception>? _onQueuedError;

    public bool QuitRequested => _quit;
    public void RequestQuit() => _quit = true;

    /// <summary>
    /// One frame: main-thread queue, input, start steps, updates, delayed calls and routines,
    /// delayed destroys, then a pending scene load.
    /// </summary>
    public void Frame(float deltaSeconds, ReadOnlySpan<PointerSample> pointers)
    {
        if (_shutDown) return;
        Ambient.Use(Context);
        // The negated test also catches NaN, for which any comparison is false. Negative, NaN and
        // infinite deltas count as 0 and so don't reach Time.
        if (!(deltaSeconds >= 0) || float.IsInfinity(deltaSeconds)) deltaSeconds = 0;
        DeltaTime = deltaSeconds;
        Time += deltaSeconds;
        FrameCount++;

        if (_scene == null)
        {
            // A scene requested before the first frame takes precedence over FirstScene. Loading
            // here lets this frame's input and Start pass already work on it.
            _pendingScene ??= Context.Scenes.FirstScene;
            RunPendingSceneLoad();
        }

        MainThreadQueue.Drain(_onQueuedError ??= ex => ReportException("Main-thread work", ex));
        DispatchPointers(pointers);
        DispatchKeys();

        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            // Started is set before the call, so a Start that throws is not tried again next
            // frame.
            if (!c.Started && c.IsActiveAndEnabled) { c.Started = true; Safe(c, static x => x.Start()); }
        }
        n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c.Started && c.IsActiveAndEnabled) Safe(c, static x => x.Update());
        }
        Timers.RunDue();
        Timers.RunRoutines();
        n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c.Started && c.IsActiveAndEnabled) Safe(c, static x => x.LateUpdate());
        }
        RunDelayedDestroys();
        ProcessDestroys();
        AdvanceShake(deltaSeconds);
        RunPendingSceneLoad();
        // Second pass: handles what the scene load queued, such as a Destroy called from a build
        // or an OnDestroy handler.
        ProcessDestroys();

        if (ThrowComponentErrors && _frameErrors.Count > 0)
        {
            // Copied and cleared before throwing, otherwise the next frame would throw the same
            // errors again.
            var errors = _frameErrors.ToArray();
            _frameErrors.Clear();
            throw errors.Length == 1 ? errors[0] : new AggregateException(errors);
        }
        _frameErrors.Clear();
    }

    /// <summary>The app lost focus or was minimised.</summary>
    public void Pause() => SetPaused(true);

    /// <summary>The app is back in front.</summary>
    public void Resume() => SetPaused(false);

    private void SetPaused(bool paused)
    {
        if (IsPaused == paused || _shutDown) return;
        Ambient.Use(Context);
        IsPaused = paused;
        int n = _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = _components[i];
            if (c.IsActiveAndEnabled) Safe(c, paused ? static x => x.OnApplicationPause(true) : static x => x.OnApplicationPause(false));
        }
    }

    /// <summary>Ends the game: every component's OnDestroy, then the store is saved.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        Ambient.Use(Context);
        // Backwards, because DestroyNow takes each root out of its scene and would shift the
        // indices still to come.
        if (_scene != null)
            for (int i = _scene.Roots.Count - 1; i >= 0; i--) DestroyNow(_scene.Roots[i]);
        for (int i = _persistent.Roots.Count - 1; i >= 0; i--) DestroyNow(_persistent.Roots[i]);
        _components.Clear();
        _shutDown = true;
        // Saved after the OnDestroy calls, so what those handlers store is included. A failed save
        // is logged and does not reach the caller.
        try { Context.Store.Save(); }
        catch (Exception ex) { Context.Log.Error($"Saving the preference store failed: {ex.Message}"); }
    }
}
