using System;
using RL = Raylib_cs.Raylib;

namespace Kiln.Raylib;

/// <summary>
/// Tells the engine when the window goes to the background and comes back, the way a phone tells a game that
/// leaves the foreground: losing focus raises the focus event, minimising the pause event (and on the way back
/// the reverse, pause first). While minimised the window runs only a few frames a second.
/// </summary>
public sealed class WindowStateWatcher
{
    /// <summary>Frames a second while nothing of the window can be seen.</summary>
    public const int MinimisedFrameRate = 4;

    public bool Focused { get; private set; } = true;

    public bool Minimised { get; private set; }

    /// <summary>Reads the window's state from raylib (after its events were polled).</summary>
    public void Poll(Engine engine) => Apply(engine, RL.IsWindowFocused(), RL.IsWindowMinimized());

    /// <summary>Raises the engine's events for what changed since the last call.</summary>
    public void Apply(Engine engine, bool focused, bool minimised)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (!focused && Focused)
        {
            Focused = false;
            Application.IsFocused = false;
            engine.SendApplicationFocus(false);
        }
        if (minimised != Minimised)
        {
            Minimised = minimised;
            Application.IsPaused = minimised;
            engine.SendApplicationPause(minimised);
        }
        if (focused && !Focused)
        {
            Focused = true;
            Application.IsFocused = true;
            engine.SendApplicationFocus(true);
        }
    }

    /// <summary>The frame rate to run at: the game's own, or a trickle while minimised.</summary>
    public int FrameRate(int target) => Minimised ? Math.Min(Math.Max(1, target), MinimisedFrameRate) : target;
}
