/*
 * Opens its own short-lived Xlib connection, asks the root window for the work area property and
 * returns the first four numbers as a rectangle. Xlib is loaded by hand at run time and its
 * exports are called through the private delegates, so a machine without the library gets null
 * instead of a load error. Each resource is taken inside the one before it, and the nested finally
 * blocks release them in reverse: property data, display, library. Nothing is cached, so each call
 * repeats the whole exchange.
 */
using System;
using System.Runtime.InteropServices;

namespace Kiln.Raylib;

/// <summary>
/// The desktop's work area on X11 (the screen less panels and docks, as the window manager publishes it in
/// _NET_WORKAREA), read through Xlib because raylib does not offer it. Null without X11 or a window manager that says.
/// </summary>
internal static class X11WorkArea
{
    /// <summary>
    /// The predefined X atom for the CARDINAL type, which needs no XInternAtom lookup.
    /// </summary>
    private static readonly IntPtr XaCardinal = new(6);

    private delegate IntPtr OpenDisplay(IntPtr name);

    private delegate int CloseDisplay(IntPtr display);

    private delegate IntPtr DefaultRootWindow(IntPtr display);

    private delegate IntPtr InternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);

    private delegate int GetWindowProperty(IntPtr display, IntPtr window, IntPtr property, long offset, long length, int delete,
        IntPtr reqType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr data);

    private delegate int Free(IntPtr data);

    /// <summary>The first desktop's work area in device pixels, or null.</summary>
    public static (int X, int Y, int Width, int Height)? Read()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(lib, "XDefaultRootWindow", out var root) || !NativeLibrary.TryGetExport(lib, "XInternAtom", out var intern)
                || !NativeLibrary.TryGetExport(lib, "XGetWindowProperty", out var get) || !NativeLibrary.TryGetExport(lib, "XFree", out var free))
            {
                return null;
            }
            // A null name makes Xlib use the DISPLAY environment variable.
            var display = Marshal.GetDelegateForFunctionPointer<OpenDisplay>(open)(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            try
            {
                // The final 1 means only if it exists: the atom comes back zero when nothing has
                // registered the name, instead of being created.
                var atom = Marshal.GetDelegateForFunctionPointer<InternAtom>(intern)(display, "_NET_WORKAREA", 1);
                if (atom == IntPtr.Zero)
                {
                    return null;
                }
                var window = Marshal.GetDelegateForFunctionPointer<DefaultRootWindow>(root)(display);
                // Offset 0 and length 4 count 32-bit units, so only the first desktop's x, y,
                // width and height are fetched; delete 0 leaves the property in place.
                int status = Marshal.GetDelegateForFunctionPointer<GetWindowProperty>(get)(display, window, atom, 0, 4, 0,
                    XaCardinal, out _, out int format, out ulong items, out _, out var data);
                if (status != 0 || data == IntPtr.Zero)
                {
                    return null;
                }
                try
                {
                    // A property of another type can still return success, but with no items, so
                    // the count is checked before reading.
                    if (format != 32 || items < 4)
                    {
                        return null;
                    }
                    // Xlib hands 32-bit properties over as C longs.
                    long x = Marshal.ReadInt64(data, 0);
                    // Values sit 8 bytes apart despite the format of 32: 0, 32, 1920, 1048 lie at
                    // bytes 0, 8, 16 and 24.
                    long y = Marshal.ReadInt64(data, 8);
                    long w = Marshal.ReadInt64(data, 16);
                    long h = Marshal.ReadInt64(data, 24);
                    if (w <= 0 || h <= 0 || w > 65535 || h > 65535)
                    {
                        return null;
                    }
                    return ((int)x, (int)y, (int)w, (int)h);
                }
                finally
                {
                    // Xlib allocated this buffer, so XFree must release it.
                    Marshal.GetDelegateForFunctionPointer<Free>(free)(data);
                }
            }
            finally
            {
                Marshal.GetDelegateForFunctionPointer<CloseDisplay>(close)(display);
            }
        }
        finally
        {
            // Must come last, since the delegates point into the library's code.
            NativeLibrary.Free(lib);
        }
    }
}
