/*
 * Builds small scenes for the engine tests and supplies components that record what the engine
 * calls on them. Host registers the builder, loads it and returns the running host, which the
 * caller then owns and disposes. The probes only fill a list or counters, so a test can compare
 * them directly with the input it sent or the frames it stepped.
 */
using Koseki.Game.Platform;
using Koseki.Game.Platform.Headless;

namespace Koseki.Game.Tests.Engine;

internal static class TestScene
{
    /// <summary>Registers a scene on a fresh headless host and loads it.</summary>
    public static HeadlessHost Host(Action<Scene> build)
    {
        var host = new HeadlessHost();
        host.Scenes.Register("Test", build);
        host.LoadScene("Test");
        return host;
    }
}

/// <summary>Records the pointer events it gets.</summary>
internal sealed class PointerProbe : Component, IPointerDownHandler, IPointerEnterHandler
{
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add($"down:{e.PointerId}");
    public void OnPointerEnter(PointerEventData e) => Events.Add($"enter:{e.PointerId}");
}

/// <summary>Counts its lifecycle steps.</summary>
internal sealed class LifeProbe : Component
{
    public int Awakes, Starts, Updates, Destroys, Pauses, Resumes;
    protected internal override void Awake() => Awakes++;
    protected internal override void Start() => Starts++;
    protected internal override void Update() => Updates++;
    protected internal override void OnDestroy() => Destroys++;
    /// <summary>
    /// One callback serves both directions: true counts as a pause, false as a resume.
    /// </summary>
    protected internal override void OnApplicationPause(bool paused) { if (paused) Pauses++; else Resumes++; }
}
