using System.Collections.Generic;
using System.IO;
using System.Net.Sockets;
using Kiln.Raylib;
using Xunit;

namespace Quarn.Tests.Program;

/// <summary>
/// Every way the display can be missing is found before raylib opens its window (which would end the process)
/// and said in one line that names the display. A display without GLX is tried by the smoke script under Xvfb.
/// </summary>
public class DisplayCheckTests
{
    private static string? Check(params (string Key, string Value)[] vars) => CheckOn(DesktopOs.Unix, vars);

    private static string? CheckOn(DesktopOs os, params (string Key, string Value)[] vars)
    {
        var env = new Dictionary<string, string>();
        foreach (var (k, v) in vars)
        {
            env[k] = v;
        }
        return DisplayCheck.Problem(k => env.TryGetValue(k, out var v) ? v : null, os);
    }

    [Fact]
    public void NoDisplayAtAllSaysSoOnLinuxAndTheBsds() =>
        Assert.Equal("no display: set DISPLAY or run with --headless", CheckOn(DesktopOs.Unix));

    /// <summary>
    /// Windows and macOS set neither DISPLAY nor WAYLAND_DISPLAY, and a stray X variable (a compatibility layer
    /// passes the Linux ones through) means nothing there: the window opens on the system's own desktop.
    /// </summary>
    [Theory]
    [InlineData(DesktopOs.Windows)]
    [InlineData(DesktopOs.MacOS)]
    public void WindowsAndMacOsNeedNoDisplayVariable(DesktopOs os)
    {
        Assert.Null(CheckOn(os));
        Assert.Null(CheckOn(os, ("DISPLAY", ":1729")));
        Assert.Null(CheckOn(os, ("WAYLAND_DISPLAY", "wayland-9"), ("XDG_RUNTIME_DIR", "/nonexistent")));
    }

    /// <summary>
    /// Three ways to name an X display: a local number, a host with a number and a socket path. The
    /// .invalid domain is reserved and does not resolve.
    /// </summary>
    [Theory]
    [InlineData(":1729")]
    [InlineData("nosuchhost.invalid:0")]
    [InlineData("/tmp/no-such-x-socket:0")]
    public void AnXDisplayThatDoesNotAnswerIsNamed(string display)
    {
        var line = Check(("DISPLAY", display));
        Assert.NotNull(line);
        Assert.StartsWith("no display: ", line);
        Assert.Contains($"\"{display}\"", line);
        Assert.DoesNotContain("\n", line);
    }

    [Fact]
    public void ADisplayNameWithControlCharactersIsShownSafely()
    {
        // The line break comes out as "?", so a display name cannot begin a second output line
        // that looks like a separate error.
        var line = Check(("DISPLAY", ":1729\nerror: forged"))!;
        Assert.DoesNotContain("\n", line);
        Assert.Contains(":1729?error: forged", line);
    }

    [Fact]
    public void AWaylandSocketLeftByADeadCompositorIsNamed()
    {
        var dir = Directory.CreateTempSubdirectory("quarn-wl").FullName;
        try
        {
            // A socket file nobody listens on any more: connecting is refused.
            using (var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                s.Bind(new UnixDomainSocketEndPoint(Path.Combine(dir, "wayland-7")));
            }
            var line = Check(("WAYLAND_DISPLAY", "wayland-7"), ("XDG_RUNTIME_DIR", dir));
            Assert.Equal("no display: Wayland display \"wayland-7\" is not answering and DISPLAY is not set; set DISPLAY or run with --headless", line);
            // No socket file was ever made for wayland-8, and the message still says "not
            // answering".
            Assert.Contains("not answering", Check(("WAYLAND_DISPLAY", "wayland-8"), ("XDG_RUNTIME_DIR", dir)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ALiveWaylandCompositorWithoutAnXServerIsNotEnough()
    {
        var dir = Directory.CreateTempSubdirectory("quarn-wl").FullName;
        try
        {
            using var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(Path.Combine(dir, "wayland-0")));
            // Listening is enough for a connection to succeed, with no Accept call: the kernel
            // queues it. That separates this case from a dead compositor.
            listener.Listen(1);
            var line = Check(("WAYLAND_DISPLAY", "wayland-0"), ("XDG_RUNTIME_DIR", dir));
            Assert.Equal("no display: Wayland display \"wayland-0\" has no X server for this game and DISPLAY is not set; set DISPLAY or run with --headless", line);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
