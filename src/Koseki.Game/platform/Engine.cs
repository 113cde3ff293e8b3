using System.Numerics;

namespace Koseki.Game.Platform;

/// <summary>The engine calls of the current host (the one <see cref="Ambient"/> names).</summary>
public static class Engine
{
    public static GameHost Host =>
        Ambient.Current.Game ?? throw new InvalidOperationException("The current host context has no game host.");

    public static Scene? ActiveScene => Host.ActiveScene;

    public static T? FindObjectOfType<T>() where T : class => Host.FindObjectOfType<T>();
    public static void FindObjectsOfType<T>(List<T> into) where T : class => Host.FindObjectsOfType(into);
    public static Element? Find(string name) => Host.Find(name);

    /// <summary>Deep-copies <paramref name="template"/> with its components under <paramref name="parent"/>
    /// (or as a root of the active scene when null).</summary>
    public static Element Instantiate(Element template, Element? parent = null) => Host.Instantiate(template, parent);

    public static Element Instantiate(Element template, Element? parent, Vector3 position)
    {
        var e = Host.Instantiate(template, parent);
        e.Position = position;
        return e;
    }

    /// <summary>Destroys the element and its subtree at the end of the frame (or after a delay in seconds).</summary>
    public static void Destroy(Element element, float delaySeconds = 0) => Host.Destroy(element, delaySeconds);
    public static void Destroy(Component component) => Host.Destroy(component);

    /// <summary>Loads the scene at the end of the current frame.</summary>
    public static void LoadScene(string name) => Host.LoadScene(name);
    /// <summary>Keeps the element's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Element element) => Host.DontDestroyOnLoad(element);

    public static bool OpenURL(string url) => Host.OpenURL(url);
    public static void Vibrate(int milliseconds) => Host.Vibrate(milliseconds);
    /// <summary>Captures the next drawn frame to a PNG under the data folder. False when the path leaves it.</summary>
    public static bool CaptureScreen(string relativePath) => Host.CaptureScreen(relativePath);
    public static bool IsNetworkReachable => Ambient.Current.Device.IsNetworkReachable;
    public static Vector2 ScreenSize => Ambient.Current.Device.ScreenSize;
    public static void Post(Action action) => Host.MainThreadQueue.Post(action);
}

/// <summary>Frame time as the game sees it.</summary>
public static class Time
{
    /// <summary>Duration of the last frame in seconds.</summary>
    public static float DeltaTime => Engine.Host.DeltaTime;
    /// <summary>Seconds of frames since the host started.</summary>
    public static float SinceStart => (float)Engine.Host.Time;
    public static double SinceStartAsDouble => Engine.Host.Time;
    public static int FrameCount => Engine.Host.FrameCount;
    [Obsolete("Use DeltaTime.")] public static float deltaTime => DeltaTime;
    [Obsolete("Use SinceStart.")] public static float time => SinceStart;
    [Obsolete("Use SinceStartAsDouble.")] public static double timeAsDouble => SinceStartAsDouble;
    [Obsolete("Use FrameCount.")] public static int frameCount => FrameCount;
    /// <summary>Local wall-clock now from the host's clock.</summary>
    public static DateTime Now => Ambient.Current.Clock.Now;
}
