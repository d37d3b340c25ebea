using System;
using System.Runtime.InteropServices;

namespace Kiln.Raylib;

/// <summary>Asks Xlib whether a display can be opened, without raylib (which crashes when it cannot).</summary>
internal static class X11Probe
{
    private delegate IntPtr OpenDisplay(IntPtr name);

    private delegate int CloseDisplay(IntPtr display);

    /// <summary>True or false when Xlib could answer; null when Xlib is not there to ask.</summary>
    public static bool? CanOpen(string display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            {
                return null;
            }
            var openFn = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open);
            var closeFn = Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close);
            var name = Marshal.StringToHGlobalAnsi(display);
            try
            {
                var handle = openFn(name);
                if (handle == IntPtr.Zero)
                {
                    return false;
                }
                closeFn(handle);
                return true;
            }
            finally
            {
                Marshal.FreeHGlobal(name);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
