using System;
using System.Diagnostics;

namespace Kiln;

/// <summary>Application-wide settings and services: identifier, frame rate, external links, quitting.</summary>
public static class Application
{
    /// <summary>The running application's identifier (<see cref="AppIdentity.Identifier"/>); empty without an engine.</summary>
    public static string Identifier => Engine.CurrentOrNull?.App.Identifier ?? "";

    public static int TargetFrameRate { get; set; } = 60;

    public static bool IsFocused { get; internal set; } = true;

    public static bool IsPaused { get; internal set; }

    public static bool QuitRequested { get; private set; }

    public static string DataPath => Engine.Current.Options.DataDirectory ?? "";

    public static bool IsHeadless => Engine.CurrentOrNull?.IsHeadless ?? true;

    /// <summary>Replaces the desktop's opener (tests record the URL instead of opening it).</summary>
    public static Func<string, bool>? UrlOpener { get; set; }

    public static string? LastOpenedUrl { get; private set; }

    /// <summary>Hands the URL to the desktop's opener as one argument (never through a shell).</summary>
    public static bool OpenUrl(string url)
    {
        LastOpenedUrl = url;
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("OpenUrl: empty address ignored");
            return false;
        }
        if (UrlOpener != null)
        {
            return UrlOpener(url);
        }
        if (IsHeadless)
        {
            Log.Message($"OpenUrl (headless, not opened): {url}");
            return false;
        }
        try
        {
            var psi = new ProcessStartInfo
            {
                FileName = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open",
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
            return p != null;
        }
        catch (Exception e)
        {
            Log.Warning($"OpenUrl: no opener for {url}: {e.Message}");
            return false;
        }
    }

    public static void Quit() => QuitRequested = true;

    internal static void ResetForTests()
    {
        QuitRequested = false;
        IsPaused = false;
        IsFocused = true;
        TargetFrameRate = 60;
        LastOpenedUrl = null;
    }
}
