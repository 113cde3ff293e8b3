/*
 * Runs delayed calls and step-by-step routines against the host's game time and frame count.
 * Invoke queues a call with a due time, and Start runs a routine to its first pause at once and
 * lists it only if it is unfinished. RunDue and RunRoutines then move both lists on, while Advance
 * turns what a routine yields into the time and frame at which it may resume. Cancelling or
 * stopping only sets a flag; the sweep at the end of a run pass removes the entry, so nothing
 * leaves a list while it is being walked.
 */
using System.Collections;

namespace Koseki.Game.Platform;

/// <summary>Yield from a routine to wait that many seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to wait that many frames (1 = the next frame, like yielding null).</summary>
public sealed class WaitForFrames(int frames)
{
    public int Frames { get; } = frames;
}

/// <summary>A running routine; <see cref="Stop"/> ends it.</summary>
public sealed class Routine
{
    internal Component? Owner;
    internal IEnumerator? Enumerator;
    internal Func<bool>? Step;
    /// <summary>
    /// Negative infinity means no time condition, so only ResumeFrame holds the routine back.
    /// </summary>
    internal double WaitUntil = double.NegativeInfinity;
    internal int ResumeFrame;
    public bool IsDone { get; internal set; }
    public void Stop() => IsDone = true;
}

/// <summary>Delayed calls and routines of one host, run after the components' updates.</summary>
public sealed class Timers
{
    private sealed class Pending
    {
        public Component? Owner; public string? Name; public Action Action = null!; public double Due; public bool Cancelled;
    }

    private readonly GameHost _host;
    private readonly List<Pending> _pending = new();
    private readonly List<Routine> _routines = new();

    internal Timers(GameHost host) { _host = host; }

    public int PendingCount => _pending.Count;
    public int RoutineCount => _routines.Count;

    /// <summary>
    /// A negative delay counts as zero, and even then the action waits for RunDue instead of
    /// running in here.
    /// </summary>
    public void Invoke(Component? owner, string? name, Action action, float seconds) =>
        _pending.Add(new Pending { Owner = owner, Name = name, Action = action, Due = _host.Time + Math.Max(0, seconds) });

    /// <summary>Cancels the owner's calls of that name; a null name cancels them all.</summary>
    public void Cancel(Component? owner, string? name)
    {
        // A null owner matches the calls queued without an owner, not those of all owners.
        foreach (var p in _pending)
            if (p.Owner == owner && (name == null || p.Name == name)) p.Cancelled = true;
    }

    public bool IsInvoking(Component? owner, string name)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && p.Owner == owner && p.Name == name) return true;
        return false;
    }

    public Routine Start(Component? owner, IEnumerator e)
    {
        var r = new Routine { Owner = owner, Enumerator = e };
        Advance(r);                   // runs to its first yield now
        if (!r.IsDone) _routines.Add(r);
        return r;
    }

    public Routine Start(Component? owner, Func<bool> step)
    {
        var r = new Routine { Owner = owner, Step = step };
        Advance(r);
        if (!r.IsDone) _routines.Add(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsDone = true;
    }

    internal void RunDue()
    {
        // Calls added while running wait for a later frame.
        int n = _pending.Count;
        // Walks by index because an action may append to the list, which would break a foreach.
        for (int i = 0; i < n; i++)
        {
            var p = _pending[i];
            if (p.Cancelled) continue;
            // Only destruction drops a call; unlike a routine, it still runs while its owner is
            // inactive.
            if (p.Owner != null && p.Owner.Destroyed) { p.Cancelled = true; continue; }
            if (p.Due > _host.Time + 1e-6) continue;
            // Set before the action runs, so IsInvoking called from inside it ignores this call,
            // and an action that throws is not tried again.
            p.Cancelled = true;
            try { p.Action(); }
            catch (Exception ex) { _host.ReportException("Invoke", ex); }
        }
        _pending.RemoveAll(static p => p.Cancelled);
    }

    internal void RunRoutines()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone) continue;
            if (r.Owner != null)
            {
                if (r.Owner.Destroyed) { r.IsDone = true; continue; }
                // Game time still counts against WaitUntil, so a wait that elapses meanwhile ends
                // on the first pass after re-enabling.
                if (!r.Owner.IsActiveAndEnabled) continue;   // paused with its component
            }
            if (r.ResumeFrame > _host.FrameCount || r.WaitUntil > _host.Time + 1e-6) continue;
            Advance(r);
        }
        _routines.RemoveAll(static r => r.IsDone);
    }

    private void Advance(Routine r)
    {
        try
        {
            if (r.Step != null) { if (r.Step()) r.IsDone = true; else r.ResumeFrame = _host.FrameCount + 1; return; }
            if (!r.Enumerator!.MoveNext()) { r.IsDone = true; return; }
            switch (r.Enumerator.Current)
            {
                // At time 10 and frame 600, a wait of 0.5 resumes at time 10.5 and not before
                // frame 601; a wait of 0 still costs one frame.
                case WaitForSeconds w: r.WaitUntil = _host.Time + w.Seconds; r.ResumeFrame = _host.FrameCount + 1; break;
                case WaitForFrames f: r.WaitUntil = double.NegativeInfinity; r.ResumeFrame = _host.FrameCount + Math.Max(1, f.Frames); break;
                // The nested routine takes its first step next frame, and the outer one continues
                // after its last.
                case IEnumerator nested: r.Enumerator = Chain(nested, r.Enumerator); r.ResumeFrame = _host.FrameCount + 1; break;
                default: r.WaitUntil = double.NegativeInfinity; r.ResumeFrame = _host.FrameCount + 1; break;
            }
        }
        catch (Exception ex)
        {
            r.IsDone = true;
            _host.ReportException("Routine", ex);
        }
    }

    /// <summary>
    /// Passes on what the nested routine yields, so its waits go through the same switch in
    /// Advance.
    /// </summary>
    private static IEnumerator Chain(IEnumerator first, IEnumerator rest)
    {
        while (first.MoveNext()) yield return first.Current;
        while (rest.MoveNext()) yield return rest.Current;
    }

    internal void Clear(Func<Component, bool> belongsToDyingScene)
    {
        foreach (var p in _pending) if (p.Owner != null && belongsToDyingScene(p.Owner)) p.Cancelled = true;
        foreach (var r in _routines) if (r.Owner != null && belongsToDyingScene(r.Owner)) r.IsDone = true;
    }
}
