using System;
using System.Collections.Generic;
using System.Linq;
using System.Runtime.InteropServices;
using Kiln;
using Kiln.Raylib;
using Xunit;

namespace Quarn.Tests.Program;

/// <summary>
/// raylib's trace lines reach our log filled in on every system: the C library's formatter is looked for where
/// that system keeps it, and where none is found the lines still come, as raylib wrote them, never an error per line.
/// </summary>
public class NativeLogsTests
{
    /// <summary>The formatter found on a system that has exactly <paramref name="present"/> (as "library:export").</summary>
    private static NativeExport? FoundOn(DesktopOs os, params string[] present) =>
        TraceFormatter.Find(TraceFormatter.Candidates(os), c => present.Contains($"{c.Library}:{c.Name}") ? (IntPtr)1 : IntPtr.Zero).Source;

    public static TheoryData<DesktopOs, string[], string?> Systems => new()
    {
        // A Windows whose msvcrt.dll has only the old _vsnprintf, one that has both, one with a UCRT only.
        { DesktopOs.Windows, ["msvcrt.dll:_vsnprintf"], "msvcrt.dll:_vsnprintf" },
        { DesktopOs.Windows, ["msvcrt.dll:_vsnprintf", "msvcrt.dll:vsnprintf"], "msvcrt.dll:vsnprintf" },
        { DesktopOs.Windows, ["ucrtbase.dll:_vsnprintf"], "ucrtbase.dll:_vsnprintf" },
        // glibc's name means nothing on Windows or macOS.
        { DesktopOs.Windows, ["libc.so.6:vsnprintf"], null },
        { DesktopOs.MacOS, ["libc.so.6:vsnprintf"], null },
        { DesktopOs.MacOS, ["/usr/lib/libSystem.B.dylib:vsnprintf"], "/usr/lib/libSystem.B.dylib:vsnprintf" },
        { DesktopOs.Unix, ["libc.so.6:vsnprintf"], "libc.so.6:vsnprintf" },
        { DesktopOs.Unix, ["libc.so.7:vsnprintf"], "libc.so.7:vsnprintf" },
        { DesktopOs.Unix, ["msvcrt.dll:vsnprintf"], null },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void EachSystemsOwnCLibraryFormatsTheLines(DesktopOs os, string[] present, string? expected)
    {
        var found = FoundOn(os, present);
        Assert.Equal(expected, found is { } f ? $"{f.Library}:{f.Name}" : null);
    }

    [Fact]
    public void WithoutAFormatterALineComesAsRaylibWroteIt()
    {
        var none = TraceFormatter.Find([new NativeExport("no-such-c-library.so", "vsnprintf")]);
        Assert.False(none.Formats);
        var format = Marshal.StringToHGlobalAnsi("GL: Supported extensions count: %i");
        try
        {
            Assert.Equal("GL: Supported extensions count: %i", none.Format(format, IntPtr.Zero));
        }
        finally
        {
            Marshal.FreeHGlobal(format);
        }
    }

    /// <summary>
    /// raylib's own TraceLog, called with a text and a number after the format. The call is made as to a plain
    /// function, which gives a variadic one the same registers on x64 and on Linux arm64 (not on macOS arm64).
    /// </summary>
    private static void RaylibTrace(Raylib_cs.TraceLogLevel level, string format, string text, int number)
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        var traceLog = Marshal.GetDelegateForFunctionPointer<TraceLogWithArguments>(NativeLibrary.GetExport(lib, "TraceLog"));
        var f = Marshal.StringToHGlobalAnsi(format);
        var t = Marshal.StringToHGlobalAnsi(text);
        try
        {
            traceLog((int)level, f, t, number);
        }
        finally
        {
            Marshal.FreeHGlobal(f);
            Marshal.FreeHGlobal(t);
        }
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void TraceLogWithArguments(int level, IntPtr format, IntPtr text, int number);

    private static List<string> Route(TraceFormatter? lines, Action play)
    {
        var capture = new List<LogLine>();
        var before = (Log.Capture, Log.MinimumLevel, Log.ToStderr);
        (Log.Capture, Log.MinimumLevel, Log.ToStderr) = (capture, LogLevel.Message, false);
        try
        {
            if (lines == null)
            {
                NativeLogs.RouteRaylib();
            }
            else
            {
                NativeLogs.RouteRaylib(lines);
            }
            play();
        }
        finally
        {
            (Log.Capture, Log.MinimumLevel, Log.ToStderr) = before;
            // Back to this system's own formatter, with only warnings asked of raylib.
            NativeLogs.RouteRaylib();
        }
        return capture.Select(l => l.Text).ToList();
    }

    [Fact]
    public void RaylibsLinesArriveFilledInWithTheirLevel()
    {
        var lines = Route(null, () =>
        {
            RaylibTrace(Raylib_cs.TraceLogLevel.Info, "FILEIO: [%s] File loaded successfully (%i bytes, 100%%)", "Fonts/DejaVuSans.ttf", 757076);
            RaylibTrace(Raylib_cs.TraceLogLevel.Warning, "AUDIO: %s %i", "device", -3);
        });
        Assert.Equal(
            ["raylib: INFO: FILEIO: [Fonts/DejaVuSans.ttf] File loaded successfully (757076 bytes, 100%)", "raylib: WARNING: AUDIO: device -3"],
            lines);
    }

    [Fact]
    public void ALongLineIsCutNotLost()
    {
        string path = new('x', 2000);
        var lines = Route(null, () => RaylibTrace(Raylib_cs.TraceLogLevel.Info, "FILEIO: [%s] %i", path, 1));
        var line = Assert.Single(lines);
        Assert.Matches("^raylib: INFO: FILEIO: \\[x{400,}$", line);
        Assert.InRange(line.Length - "raylib: INFO: ".Length, 500, 511);
    }

    [Fact]
    public void WhereNoFormatterIsFoundTheLinesStillComeAndTheReasonOnce()
    {
        var none = TraceFormatter.Find([new NativeExport("no-such-c-library.so", "vsnprintf")]);
        var lines = Route(none, () =>
        {
            RaylibTrace(Raylib_cs.TraceLogLevel.Info, "TEXTURE: [ID %i] Texture loaded successfully", "", 4);
            RaylibTrace(Raylib_cs.TraceLogLevel.Info, "SHADER: [ID %i] Default shader loaded successfully", "", 3);
        });
        Assert.Equal(
            [
                "raylib: its lines keep their placeholders here: no vsnprintf in no-such-c-library.so",
                "raylib: INFO: TEXTURE: [ID %i] Texture loaded successfully",
                "raylib: INFO: SHADER: [ID %i] Default shader loaded successfully",
            ],
            lines);
    }
}
