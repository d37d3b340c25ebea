using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;
using Raylib_cs;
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
    private static TraceFormatter? formatter;
    private static TraceFormatter? systemFormatter;
    private static int unformattedNoted;

    /// <summary>
    /// Routes raylib's trace lines into the log; call before the window or the sound device opens, once the log's
    /// level is set: raylib's information lines (the window, the GPU, the sound device) are asked for only when
    /// information lines are kept, its warnings and errors always.
    /// </summary>
    public static void RouteRaylib() => RouteRaylib(systemFormatter ??= TraceFormatter.ForThisSystem());

    /// <summary>The same, the lines filled in by <paramref name="lines"/> (tests give one that finds no C library).</summary>
    public static void RouteRaylib(TraceFormatter lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        if (formatter != lines)
        {
            unformattedNoted = lines.Formats ? 1 : 0;
        }
        formatter = lines;
        RL.SetTraceLogLevel(Log.IsEnabled(LogLevel.Message) ? TraceLogLevel.Info : TraceLogLevel.Warning);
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
            var lines = formatter;
            if (lines == null)
            {
                return;
            }
            if (Interlocked.Exchange(ref unformattedNoted, 1) == 0)
            {
                // Said once, before the first line: each line comes as raylib wrote it, "%i" and all.
                Log.Message($"raylib: its lines keep their placeholders here: no {string.Join(", no ", lines.Tried)}");
            }
            string s = lines.Format((IntPtr)text, (IntPtr)args, LineBytes);
            Log.Message("raylib: " + LevelName(level) + s);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a lost trace line is no loss.
        }
    }

    /// <summary>The word raylib puts before a line of <paramref name="level"/> when it prints the line itself.</summary>
    private static string LevelName(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    };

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
