using System;
using System.Diagnostics;
using System.Threading;

namespace Kiln;

/// <summary>Application-wide settings and services: identifier, frame rate, external links, quitting.</summary>
public static class Application
{
    /// <summary>The running application's identifier (<see cref="AppIdentity.Identifier"/>); empty without an engine.</summary>
    public static string Identifier => Engine.CurrentOrNull?.App.Identifier ?? "";

    private static readonly EngineLocal<State> Slot = new(static () => new State());

    // A quit asked for before the first engine of the process exists (a signal while the window opens): the
    // first engine starts with it. Every later engine starts without one.
    private static int quitBeforeFirstEngine;

    public static int TargetFrameRate
    {
        get => Slot.Value.targetFrameRate;
        set => Slot.Value.targetFrameRate = value;
    }

    public static bool IsFocused
    {
        get => Slot.Value.focused;
        internal set => Slot.Value.focused = value;
    }

    public static bool IsPaused
    {
        get => Slot.Value.paused;
        internal set => Slot.Value.paused = value;
    }

    public static bool QuitRequested => Slot.Value.quitRequested;

    public static string DataPath => Engine.Current.Options.DataDirectory ?? "";

    public static bool IsHeadless => Engine.CurrentOrNull?.IsHeadless ?? true;

    /// <summary>Replaces the desktop's opener (tests record the URL instead of opening it).</summary>
    public static Func<string, bool>? UrlOpener
    {
        get => Slot.Value.urlOpener;
        set => Slot.Value.urlOpener = value;
    }

    public static string? LastOpenedUrl => Slot.Value.lastOpenedUrl;

    /// <summary>Hands the URL to the desktop's opener as one argument (never through a shell).</summary>
    public static bool OpenUrl(string url)
    {
        Slot.Value.lastOpenedUrl = url;
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("OpenUrl: empty address ignored");
            return false;
        }
        var opener = UrlOpener;
        if (opener != null)
        {
            return opener(url);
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

    /// <summary>Asks the frame loop to stop after this frame; safe from any thread (a signal handler calls it).</summary>
    public static void Quit()
    {
        if (EngineLocals.BeforeFirstEngine)
        {
            Interlocked.Exchange(ref quitBeforeFirstEngine, 1);
        }
        Slot.Value.quitRequested = true;
    }

    /// <summary>One engine's application state: focused, not paused, 60 frames a second, no quit asked.</summary>
    private sealed class State
    {
        public int targetFrameRate = 60;
        public bool focused = true;
        public bool paused;
        public volatile bool quitRequested = !EngineLocals.BeforeFirstEngine && Interlocked.Exchange(ref quitBeforeFirstEngine, 0) != 0;
        public Func<string, bool>? urlOpener;
        public string? lastOpenedUrl;
    }
}
