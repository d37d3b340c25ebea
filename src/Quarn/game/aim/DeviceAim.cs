using System;
using System.Numerics;
using Kiln;
using Kiln.Input;
using Project.Screen.Settings;

namespace Project.Game;

/// <summary>
/// Aiming by key or by pad, as a pointer drag would aim: the result is the drag offset (in screen pixels, on a
/// grid of 1/64 px, so that a real pointer drag of exactly that offset exists and gives the very same launch) for
/// the body's aim. Keys turn the aim (<see cref="InputAction.AimLeft"/>/<see cref="InputAction.AimRight"/>) and
/// set the pull (<see cref="InputAction.PullMore"/>/<see cref="InputAction.PullLess"/>, or hold
/// <see cref="InputAction.PullHold"/> to pull from nothing and let go to launch); the pad's left stick points the
/// pull back as a finger would drag it, its tilt (or the right trigger) giving the pull. The aim keeps its last
/// value while the stick rests, so the launch button can be pressed after letting go of the stick.
/// </summary>
public sealed class DeviceAim
{
    /// <summary>Stick tilt below this is the stick at rest.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>The pull a key aim starts with, as a share of the strongest.</summary>
    public const float StartPull = 0.5f;

    /// <summary>Degrees a second the aim turns while a key is held, at 100 % sensitivity (slower in the first moment).</summary>
    public const float TurnRate = 120f;
    public const float FineTurnRate = 40f;
    public const float FineTurnSeconds = 0.25f;

    /// <summary>Share of the strongest pull gained a second while a pull key is held, at 100 %.</summary>
    public const float PullRate = 0.8f;

    private const float Grid = 64f;

    private float angle;
    private float pull;
    private float turnHeld;
    private float lastTilt;
    private bool holding;

    /// <summary>A key or pad aim is in progress (shown by the arrow, waiting for a launch).</summary>
    public bool Active { get; private set; }

    /// <summary>The aim was last set by the pad (its glyphs are shown).</summary>
    public bool ByPad { get; private set; }

    /// <summary>Pull as a share of the strongest, 0 to 1.</summary>
    public float Pull => pull;

    /// <summary>The aim's heading in degrees: 0 launches straight up the board, positive turns to the right.</summary>
    public float Angle => angle;

    /// <summary>The drag this aim stands for, in screen pixels (y up), as of the last <see cref="Update"/>.</summary>
    public Vector2 ScreenOffset { get; private set; }

    public void Cancel()
    {
        Active = false;
        holding = false;
        pull = 0f;
        turnHeld = 0f;
        ScreenOffset = Vector2.Zero;
    }

    /// <summary>
    /// One frame of device aiming for a body whose strongest launch is <paramref name="maxForce"/>; a key aim starts
    /// at <paramref name="restHeading"/> degrees. <paramref name="arrowsForUi"/>: the arrow keys move the
    /// focus of a menu on screen and do not aim (asked only while such a key is held). Returns true when the aim asks for a launch this frame.
    /// </summary>
    public bool Update(float maxForce, float restHeading, Func<bool> arrowsForUi)
    {
        float dt = Time.UnscaledDeltaTime;
        float keySens = PlayerSettings.KeySensitivity / 100f;
        bool launch = false;
        // A launch needs an aim that was shown in an earlier frame.
        bool wasActive = Active;

        int turn = (KeyHeld(InputAction.AimRight, arrowsForUi) ? 1 : 0) - (KeyHeld(InputAction.AimLeft, arrowsForUi) ? 1 : 0);
        int pullKeys = (KeyHeld(InputAction.PullMore, arrowsForUi) ? 1 : 0) - (KeyHeld(InputAction.PullLess, arrowsForUi) ? 1 : 0);
        bool holdDown = Active && InputActions.PressedByKey(InputAction.PullHold);
        if (!Active && (turn != 0 || pullKeys != 0))
        {
            Begin(restHeading, StartPull);
            ByPad = false;
        }
        if (Active && turn != 0)
        {
            turnHeld += dt;
            float rate = turnHeld < FineTurnSeconds ? FineTurnRate : TurnRate;
            angle = Wrap(angle + turn * rate * keySens * dt);
            ByPad = false;
        }
        else
        {
            turnHeld = 0f;
        }
        if (Active && pullKeys != 0 && !holding)
        {
            pull = Math.Clamp(pull + pullKeys * PullRate * keySens * dt, 0f, 1f);
            ByPad = false;
        }
        if (holdDown)
        {
            // Hold to pull: the pull starts from nothing and grows until the key is let go, which launches.
            holding = true;
            pull = 0f;
            ByPad = false;
        }
        else if (holding)
        {
            if (InputActions.Held(InputAction.PullHold))
            {
                pull = Math.Min(1f, pull + PullRate * keySens * dt);
            }
            else
            {
                holding = false;
                launch = true;
            }
        }

        if (Gamepad.Connected)
        {
            UpdatePad(restHeading);
        }
        if (Active && !holding && InputActions.Pressed(InputAction.Launch))
        {
            launch = true;
        }
        ScreenOffset = Active ? Offset(maxForce) : Vector2.Zero;
        return launch && wasActive;
    }

    private void UpdatePad(float restHeading)
    {
        var stick = Gamepad.LeftStick(StickDeadZone);
        float tilt = stick.Length();
        float trigger = Gamepad.GetAxis(GamepadAxis.RightTrigger);
        float padSens = PlayerSettings.PadSensitivity / 100f;
        // A stick let go springs back through smaller tilts on its way to rest: those frames keep the aim.
        bool springingBack = tilt < lastTilt - 0.15f;
        lastTilt = tilt;
        if (tilt > 0f && !springingBack)
        {
            if (!Active)
            {
                Begin(restHeading, 0f);
            }
            ByPad = true;
            var dir = stick / tilt;
            // The stick points the pull back, as a finger drags: the launch goes the other way.
            angle = MathF.Atan2(-dir.X, -dir.Y) * (180f / MathF.PI);
            pull = trigger > 0.05f ? Math.Min(1f, trigger * padSens) : Math.Min(1f, tilt * padSens);
        }
        else if (Active && ByPad && trigger > 0.05f)
        {
            pull = Math.Min(1f, trigger * padSens);
        }
    }

    private void Begin(float heading, float startPull)
    {
        Active = true;
        angle = Wrap(heading);
        pull = startPull;
        holding = false;
    }

    /// <summary>The drag offset for the aim, on the 1/64 px grid, in screen pixels of the current screen.</summary>
    private Vector2 Offset(float maxForce)
    {
        float rad = angle * (MathF.PI / 180f);
        // A launch along (sin, cos) on the board is a drag the other way; the longest useful drag is 10 x the force.
        var units = new Vector2(-MathF.Sin(rad), -MathF.Cos(rad)) * (pull * maxForce * 10f);
        var screen = AimUnits.ToScreen(units);
        return new Vector2(MathF.Round(screen.X * Grid) / Grid, MathF.Round(screen.Y * Grid) / Grid);
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f)
        {
            a -= 360f;
        }
        else if (a <= -180f)
        {
            a += 360f;
        }
        return a;
    }

    /// <summary>A key of <paramref name="action"/> is held; keys that also move a menu's focus don't count while one is shown.</summary>
    private static bool KeyHeld(InputAction action, Func<bool> arrowsForUi)
    {
        var bindings = InputActions.Bindings;
        var keys = bindings.Keys(action);
        for (int i = 0; i < keys.Count; i++)
        {
            if (Keyboard.GetKey(keys[i]) && !(MovesFocus(bindings, keys[i]) && arrowsForUi()))
            {
                return true;
            }
        }
        return false;
    }

    private static bool MovesFocus(ActionBindings bindings, Key key)
    {
        for (var a = InputAction.FocusNext; a <= InputAction.FocusRight; a++)
        {
            var keys = bindings.Keys(a);
            for (int i = 0; i < keys.Count; i++)
            {
                if (keys[i] == key)
                {
                    return true;
                }
            }
        }
        return false;
    }
}
