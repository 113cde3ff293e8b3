using System.Runtime.InteropServices;
using Koseki.Game.Platform;

namespace Koseki.Desktop;

/// <summary>What is checked before the window opens, with the messages a player sees on the console.</summary>
public static class StartupChecks
{
    public const string NoDisplayHelp = "see \"Running without a display\" in README.md";

    /// <summary>
    /// Null when the window can open; otherwise why not. The bundled windowing layer speaks X11
    /// and, given no display, takes the process down inside the window call: so the display is
    /// opened once here first.
    /// </summary>
    public static string? MissingDisplay(Func<string, string?> env, Func<string, bool>? canOpen = null)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display)) return $"no display found (DISPLAY is not set); {NoDisplayHelp}";
        if (!(canOpen ?? CanOpenX11)(display)) return $"no display found: cannot open DISPLAY={display}; {NoDisplayHelp}";
        return null;
    }

    public static string WindowFailed(Func<string, string?> env) =>
        $"no display found: the window could not be opened on DISPLAY={env("DISPLAY") ?? ""}; {NoDisplayHelp}";

    private static unsafe bool CanOpenX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
                return false;
            var handle = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);   // null: the DISPLAY variable
            if (handle == IntPtr.Zero) return false;
            ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(handle);
            return true;
        }
        finally { NativeLibrary.Free(lib); }
    }

    /// <summary>Null when the scene exists (or none was asked for); otherwise the message listing those that do.</summary>
    public static string? UnknownScene(string? name)
    {
        if (name is null) return null;
        var scenes = new SceneRegistry();
        Koseki.Game.GameStart.RegisterScenes(scenes);
        if (scenes.IsRegistered(name)) return null;
        return $"unknown scene '{name}'; the scenes are: {string.Join(", ", scenes.Names)}";
    }
}
