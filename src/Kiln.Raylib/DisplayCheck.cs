using System;
using System.IO;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Kiln.Raylib;

/// <summary>The kinds of operating system whose windows open differently.</summary>
public enum DesktopOs
{
    /// <summary>Linux and the BSDs: windows go through an X server named by DISPLAY.</summary>
    Unix,

    /// <summary>Windows: the desktop is always there for a program a user started.</summary>
    Windows,

    /// <summary>macOS: the same.</summary>
    MacOS,
}

/// <summary>
/// Looks at the display before raylib opens its window. On Linux and the BSDs raylib kills the process inside
/// <c>InitWindow</c> when GLFW cannot open the X display or finds no GLX on it, so every way that can fail is asked
/// of Xlib first and told in one line that names the display. Our raylib draws through X11 only there: a Wayland
/// session needs its X server (XWayland) in DISPLAY. Windows and macOS give every program a desktop without any
/// environment variable, so nothing is asked there.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage = "no display: set DISPLAY or run with --headless";

    private delegate IntPtr OpenDisplayFn(IntPtr name);

    private delegate int CloseDisplayFn(IntPtr display);

    private delegate int QueryExtensionFn(IntPtr display, IntPtr name, out int majorOpcode, out int firstEvent, out int firstError);

    private static IntPtr held;
    private static CloseDisplayFn? closeHeld;

    /// <summary>Closes the connection the check kept open; call once the window is open (or will not be).</summary>
    public static void Release()
    {
        if (held != IntPtr.Zero && closeHeld != null)
        {
            closeHeld(held);
        }
        held = IntPtr.Zero;
        closeHeld = null;
    }

    /// <summary>The operating system this process runs on.</summary>
    public static DesktopOs CurrentOs =>
        OperatingSystem.IsWindows() ? DesktopOs.Windows
        : OperatingSystem.IsMacOS() ? DesktopOs.MacOS
        : DesktopOs.Unix;

    /// <summary>Why no window can open here, in one line; null when the display looks usable.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable, CurrentOs);

    /// <summary>The same, reading the environment through <paramref name="env"/> as on <paramref name="os"/> (tests).</summary>
    public static string? Problem(Func<string, string?> env, DesktopOs os)
    {
        if (os != DesktopOs.Unix)
        {
            return null;
        }
        var display = env("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = env("WAYLAND_DISPLAY");
            if (string.IsNullOrEmpty(wayland))
            {
                return NoDisplayMessage;
            }
            string state = WaylandAnswers(wayland, env("XDG_RUNTIME_DIR")) ? "has no X server for this game" : "is not answering";
            return $"no display: Wayland display \"{Clean(wayland)}\" {state} and DISPLAY is not set; set DISPLAY or run with --headless";
        }
        return X11Problem(display);
    }

    private static string? X11Problem(string display)
    {
        string shown = Clean(display);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) && !NativeLibrary.TryLoad("libX11.so", out lib))
        {
            return $"no display: cannot open X display \"{shown}\": libX11 is not installed; run with --headless";
        }
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(lib, "XQueryExtension", out var query))
            {
                return $"no display: cannot open X display \"{shown}\": libX11 is incomplete; run with --headless";
            }
            var openFn = Marshal.GetDelegateForFunctionPointer<OpenDisplayFn>(open);
            var closeFn = Marshal.GetDelegateForFunctionPointer<CloseDisplayFn>(close);
            var queryFn = Marshal.GetDelegateForFunctionPointer<QueryExtensionFn>(query);
            var name = Marshal.StringToHGlobalAnsi(display);
            var glx = Marshal.StringToHGlobalAnsi("GLX");
            try
            {
                var handle = openFn(name);
                if (handle == IntPtr.Zero)
                {
                    return $"no display: cannot open X display \"{shown}\"; set DISPLAY or run with --headless";
                }
                if (queryFn(handle, glx, out _, out _, out _) == 0)
                {
                    closeFn(handle);
                    return $"no display: X display \"{shown}\" has no GLX (OpenGL); run with --headless";
                }
                // Held open until the window is up: an X server resets when its last client leaves, and a window
                // opened during that reset is refused (raylib then crashes).
                Release();
                held = handle;
                closeHeld = closeFn;
            }
            finally
            {
                Marshal.FreeHGlobal(name);
                Marshal.FreeHGlobal(glx);
            }
        }
        catch (Exception e) when (e is MarshalDirectiveException or EntryPointNotFoundException)
        {
            return $"no display: cannot open X display \"{shown}\": {e.Message}; run with --headless";
        }
        // Both libraries stay loaded: raylib loads them again for the window, and unloading Xlib after it has
        // talked to a server leaves hooks behind that crash later.
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            return $"no display: X display \"{shown}\" is there but OpenGL (libGL.so.1) is not installed; run with --headless";
        }
        return null;
    }

    /// <summary>Whether a compositor listens on the Wayland socket (a socket file left by one that died refuses).</summary>
    private static bool WaylandAnswers(string wayland, string? runtimeDir)
    {
        string path = Path.IsPathRooted(wayland) ? wayland : Path.Combine(runtimeDir ?? "", wayland);
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return false;
        }
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    /// <summary>The display name as it may be shown in one line: control characters become '?', long names are cut.</summary>
    private static string Clean(string s)
    {
        var chars = s.Length > 80 ? s[..80].ToCharArray() : s.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]) || chars[i] == '"')
            {
                chars[i] = '?';
            }
        }
        return new string(chars);
    }
}
