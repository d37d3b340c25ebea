using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Threading;

namespace Kiln.Raylib;

/// <summary>
/// The X server going away under the window (killed, or the session ended). Xlib then calls its I/O error handler,
/// whose default prints "X connection to ... broken" and ends the process with exit code 1, in the middle of a
/// frame: no save, no log line, no statistics. The handler put in its place instead runs what the program gives
/// it (save the record, say so, print the statistics) and then ends the process with exit code 0: losing the
/// display is not the game's failure. Xlib allows no return from the handler (it would end the process itself),
/// and nothing that still needs the display may run after it, so the process ends right there.
/// </summary>
public static class X11ConnectionLoss
{
    private static Action? onLost;
    private static int entered;

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int status);

    /// <summary>
    /// From now on a lost connection to the X server runs <paramref name="stop"/> and ends the process with exit
    /// code 0. False where there is no Xlib (the handler is process-wide: the window's connection is covered).
    /// </summary>
    public static unsafe bool Install(Action stop)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) || !NativeLibrary.TryGetExport(lib, "XSetIOErrorHandler", out var set))
        {
            return false;
        }
        onLost = stop;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)set)(&Handler);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Handler(IntPtr display)
    {
        // Whatever the stop does may touch the display again and land here a second time: end at once then.
        if (Interlocked.Exchange(ref entered, 1) == 0)
        {
            try
            {
                onLost?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e, "stopping after the X server went away");
            }
        }
        try
        {
#pragma warning disable RS0030 // The process ends below without returning to Main: the terminal's buffers go out first.
            Console.Out.Flush();
            Console.Error.Flush();
#pragma warning restore RS0030
        }
        catch (System.IO.IOException)
        {
        }
        ExitNow(0);
        return 0;
    }
}
