using System.Runtime.InteropServices;

namespace Koseki.Desktop.Audio;

/// <summary>
/// The sound library prints dozens of lines to stderr while it looks for a device that is not
/// there. Whether a device opened is said once in the game's own log, so those lines are held
/// back while the device opens, and let through again afterwards.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static IntPtr s_lib;
    private static delegate* unmanaged[Cdecl]<IntPtr, int> s_setHandler;

    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (s_setHandler == null)
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out s_lib)) return;
            if (!NativeLibrary.TryGetExport(s_lib, "snd_lib_error_set_handler", out var set)) return;
            s_setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)set;
        }
        s_setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
    }

    /// <summary>The library's own handler (printing to stderr) again.</summary>
    public static void Restore()
    {
        if (s_setHandler != null) s_setHandler(IntPtr.Zero);
    }

    // The handler is variadic in C; the extra arguments are never read, so this is safe to call.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }
}
