using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Koseki.Game.Platform;
using Raylib_cs;

namespace Koseki.Desktop.Input;

/// <summary>
/// Every press and release of the left mouse button, in order, between two frames. Raylib keeps
/// only the button's state at the end of its event poll, so a press and release that arrive
/// together (a touchpad's tap-to-click) would never be seen. The windowing layer inside the
/// native library takes one mouse-button callback and returns the one it replaces: ours records
/// the transition and passes it on to Raylib's, so Raylib's own state stays as it was.
/// </summary>
public sealed unsafe class MouseButtonEvents
{
    public readonly record struct Transition(bool Down, Vector2 Position);

    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string Anchor = "InitWindow";

    private static readonly List<Transition> s_events = new();
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;
    private static bool s_installed;

    private readonly ILog _log;

    public MouseButtonEvents(ILog log) { _log = log; }

    /// <summary>True once the callback is in place; otherwise the frame's button state is all there is.</summary>
    public bool Installed => s_installed;

    /// <summary>Installs the callback; call after the window is open. Says once in the log why it could not.</summary>
    public void Install()
    {
        if (s_installed) return;
        try
        {
            if (!OperatingSystem.IsLinux()) { _log.Info("input: button transitions read per frame (no hook on this system)"); return; }
            var handle = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(handle, Anchor);
            var path = MappedFile(anchor);
            if (path is null) { _log.Info("input: native library not found in the process map; button transitions read per frame"); return; }
            var symbols = ElfSymbols.Find(path, [Anchor, SetCallback]);
            if (!symbols.TryGetValue(Anchor, out var anchorValue) || !symbols.TryGetValue(SetCallback, out var setValue))
            {
                _log.Info("input: the windowing layer's mouse callback is not visible; button transitions read per frame");
                return;
            }
            var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)
                (anchor + (nint)(long)(setValue - anchorValue));
            var window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero) return;
            s_previous = set(window, &OnButton);
            s_installed = true;
            _log.Debug("input: every mouse-button transition is kept between frames");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            _log.Info($"input: button transitions read per frame ({e.Message})");
        }
    }

    /// <summary>The transitions since the last call, oldest first, in window pixels.</summary>
    public int Drain(List<Transition> into)
    {
        int n = s_events.Count;
        into.AddRange(s_events);
        s_events.Clear();
        return n;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // The callback runs inside Raylib's event poll on the main thread, between frames.
        if (s_previous != null) s_previous(window, button, action, mods);
        if (button != 0 || action is not (0 or 1)) return;
        if (s_events.Count < 256) s_events.Add(new Transition(action == 1, Raylib.GetMousePosition()));
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process.</summary>
    private static string? MappedFile(IntPtr address)
    {
        ulong at = (ulong)(long)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // 7f12a000-7f12b000 r-xp 00001000 08:01 1234   /path/libraylib.so
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var lo)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hi))
                continue;
            if (at < lo || at >= hi) continue;
            int slash = line.IndexOf('/');
            return slash >= 0 ? line[slash..].Trim() : null;
        }
        return null;
    }
}
