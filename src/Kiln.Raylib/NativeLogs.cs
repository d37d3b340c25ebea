using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// What the native libraries say goes into our log at message level, never to the terminal: raylib's own trace
/// lines (which it prints on stdout, where the statistics line goes) and ALSA's complaints when there is no sound
/// card (which it prints on stderr, some thirty lines at every start).
/// </summary>
public static unsafe class NativeLogs
{
    private const int LineBytes = 512;

    private static bool raylibRouted;
    private static bool alsaRouted;

    [DllImport("libc.so.6", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintf(byte* buffer, nuint size, byte* format, void* args);

    /// <summary>Routes raylib's trace lines into the log; call before the window or the sound device opens.</summary>
    public static void RouteRaylib()
    {
        if (raylibRouted)
        {
            return;
        }
        raylibRouted = true;
        RL.SetTraceLogCallback(&OnRaylib);
    }

    /// <summary>Routes ALSA's error lines into the log; call before the sound device opens. Without ALSA it does nothing.</summary>
    public static void RouteAlsa()
    {
        if (alsaRouted || !OperatingSystem.IsLinux())
        {
            return;
        }
        alsaRouted = true;
        // The library stays loaded: the sound device opens this same copy, with our handler set on it.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
        {
            return;
        }
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&OnAlsa);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnRaylib(int level, sbyte* text, sbyte* args)
    {
        try
        {
            byte* line = stackalloc byte[LineBytes];
            int n = VsnPrintf(line, LineBytes, (byte*)text, args);
            string s = n < 0 ? Marshal.PtrToStringUTF8((IntPtr)text) ?? "" : Encoding.UTF8.GetString(line, Math.Min(n, LineBytes - 1));
            Log.Message("raylib: " + s);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost trace line is no loss.
        }
    }

    // ALSA's handler is variadic: the arguments after the format cannot be read here, so the line keeps its
    // placeholders. Enough to tell what ALSA was unhappy about.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnAlsa(byte* file, int line, byte* function, int err, byte* format)
    {
        try
        {
            Log.Message($"ALSA: {Marshal.PtrToStringUTF8((IntPtr)function)}: {Marshal.PtrToStringUTF8((IntPtr)format)} (error {err})");
        }
        catch (Exception)
        {
        }
    }
}
