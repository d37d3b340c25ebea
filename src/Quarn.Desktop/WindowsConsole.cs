using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Quarn.Desktop;

/// <summary>
/// On Windows quarn.exe is a windowed program, so no console window opens beside the game, and such a program
/// starts without a terminal of its own. Started from a console (cmd, PowerShell, a terminal), it writes its
/// usage, its errors and its statistics line to the console it was started from. Output already going to a file
/// or a pipe stays there; started from the desktop, there is no console and nothing is written.
/// </summary>
internal static class WindowsConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint GenericWrite = 0x40000000;
    private const uint FileShareWrite = 0x2;
    private const uint OpenExisting = 3;

    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            Attach();
        }
    }

    [SupportedOSPlatform("windows")]
    private static void Attach()
    {
        bool needOut = !Usable(StdOutput);
        bool needErr = !Usable(StdError);
        if ((!needOut && !needErr) || !AttachConsole(AttachParentProcess))
        {
            return;
        }
        if (needOut && Open() is { } output)
        {
            SetStdHandle(StdOutput, output.DangerousGetHandle());
            Console.SetOut(Writer(output));
        }
        if (needErr && Open() is { } error)
        {
            SetStdHandle(StdError, error.DangerousGetHandle());
            Console.SetError(Writer(error));
        }
    }

    /// <summary>Whether the standard handle leads somewhere (a file, a pipe, a console given at start).</summary>
    [SupportedOSPlatform("windows")]
    private static bool Usable(int which)
    {
        var handle = GetStdHandle(which);
        return handle != IntPtr.Zero && handle != new IntPtr(-1);
    }

    [SupportedOSPlatform("windows")]
    private static SafeFileHandle? Open()
    {
        var handle = CreateFileW("CONOUT$", GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);
        if (handle.IsInvalid)
        {
            handle.Dispose();
            return null;
        }
        return handle;
    }

    private static StreamWriter Writer(SafeFileHandle handle) =>
        new(new FileStream(handle, FileAccess.Write, 1), new UTF8Encoding(false)) { AutoFlush = true };

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern bool AttachConsole(int processId);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern IntPtr GetStdHandle(int which);

    [DllImport("kernel32.dll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern bool SetStdHandle(int which, IntPtr handle);

    [DllImport("kernel32.dll", SetLastError = true, CharSet = CharSet.Unicode)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.System32)]
    private static extern SafeFileHandle CreateFileW(string name, uint access, uint share, IntPtr security, uint creation, uint flags, IntPtr template);
}
