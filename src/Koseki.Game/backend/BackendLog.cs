using Koseki.Game.Platform;
using Koseki.Game.Title;

namespace Koseki.Game.Backend;

/// <summary>Log lines and toasts of the components that outlive a scene (login, inventory, player data).</summary>
internal static class BackendLog
{
    /// <summary>A step of one request (start, success): the log file keeps it, the console shows it only when asked.</summary>
    public static void Debug(string line) => Ambient.Current.Log.Debug(line);
    public static void Info(string line) => Ambient.Current.Log.Info(line);
    public static void Warn(string line) => Ambient.Current.Log.Warn(line);
    public static void Error(string line) => Ambient.Current.Log.Error(line);

    /// <summary>Shown on whatever scene is up; recorded for tests and the debug overlay.</summary>
    public static void Toast(string text)
    {
        var host = Ambient.Current;
        Shown(host).Add(text);
        if (host.Game is not null) ToastUtil.Toast(null, text);
    }

    public static List<string> Shown(HostContext host) => GameContext.Of(host).BackendToasts;
}
