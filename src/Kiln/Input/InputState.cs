using System.Collections.Generic;
using System.Numerics;

namespace Kiln.Input;

/// <summary>Keys the game listens to.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Up,
    Down,
    Left,
    Right,
    F1,
    F2,
    F3,
    F11,
    F12,
    LeftShift,
    RightShift,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
}

/// <summary>
/// The frame's input, fed by a host (the window backend or the test host) before the frame runs.
/// Pointer positions are pixels with the origin at the bottom-left, y up.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> down = new();
    private readonly HashSet<Key> up = new();
    private readonly bool[] padHeld = new bool[GamepadState.ButtonCount];
    private readonly bool[] padDown = new bool[GamepadState.ButtonCount];
    private readonly bool[] padUp = new bool[GamepadState.ButtonCount];
    private readonly float[] padAxes = new float[GamepadState.AxisCount];
    private bool padEdges;

    /// <summary>The actions the game asks for, and the keys and buttons bound to them.</summary>
    public ActionBindings Bindings { get; } = new();

    /// <summary>The device the player used last: what the game shows glyphs and hints for.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>How often <see cref="LastDevice"/> changed (a glyph or hint shown for the device redraws on a change).</summary>
    public int LastDeviceChanges { get; private set; }

    /// <summary>Whether a gamepad is plugged in (hot-plug: the host reports it every frame).</summary>
    public bool GamepadConnected { get; private set; }

    /// <summary>A connected pad's name as its driver gives it (empty without one).</summary>
    public string GamepadName { get; private set; } = "";

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Presses the primary pointer at a position.</summary>
    public void FeedPointer(bool isDown, Vector2 position)
    {
        if (isDown || position != PointerPosition)
        {
            Used(InputDevice.Pointer);
        }
        PointerPosition = position;
        if (isDown && !PointerHeld)
        {
            PointerDown = true;
            PointerHeld = true;
        }
        else if (!isDown && PointerHeld)
        {
            PointerUp = true;
            PointerHeld = false;
        }
    }

    public void FeedScroll(float delta) => ScrollDelta += delta;

    public void FeedKey(Key key, bool isDown)
    {
        if (isDown)
        {
            if (held.Add(key))
            {
                down.Add(key);
                Used(InputDevice.Keyboard);
            }
        }
        else if (held.Remove(key))
        {
            up.Add(key);
        }
    }

    /// <summary>Whether a gamepad is there this frame; unplugging one lets go of all it held.</summary>
    public void FeedGamepadConnected(bool connected, string? name = null)
    {
        GamepadName = connected ? name ?? "" : "";
        if (connected == GamepadConnected)
        {
            return;
        }
        GamepadConnected = connected;
        if (!connected)
        {
            for (int i = 0; i < padHeld.Length; i++)
            {
                FeedGamepadButton((GamepadButton)i, false);
            }
            System.Array.Clear(padAxes);
        }
    }

    public void FeedGamepadButton(GamepadButton button, bool isDown)
    {
        int i = (int)button;
        if ((uint)i >= (uint)padHeld.Length || padHeld[i] == isDown)
        {
            return;
        }
        padHeld[i] = isDown;
        if (isDown)
        {
            padDown[i] = true;
            Used(InputDevice.Gamepad);
        }
        else
        {
            padUp[i] = true;
        }
        padEdges = true;
    }

    /// <summary>
    /// An axis of the pad: sticks from -1 to 1 with x to the right and y down (as pads report them), triggers from
    /// 0 (let go) to 1 (pulled all the way).
    /// </summary>
    public void FeedGamepadAxis(GamepadAxis axis, float value)
    {
        int i = (int)axis;
        if ((uint)i >= (uint)padAxes.Length)
        {
            return;
        }
        if (!float.IsFinite(value))
        {
            value = 0f;
        }
        value = System.Math.Clamp(value, -1f, 1f);
        padAxes[i] = value;
        if (System.MathF.Abs(value) > GamepadState.DeviceDeadZone)
        {
            Used(InputDevice.Gamepad);
        }
    }

    public bool GetGamepadButton(GamepadButton button) => (uint)button < (uint)padHeld.Length && padHeld[(int)button];

    public bool GetGamepadButtonDown(GamepadButton button) => (uint)button < (uint)padDown.Length && padDown[(int)button];

    public bool GetGamepadButtonUp(GamepadButton button) => (uint)button < (uint)padUp.Length && padUp[(int)button];

    public float GetGamepadAxis(GamepadAxis axis) => (uint)axis < (uint)padAxes.Length ? padAxes[(int)axis] : 0f;

    private void Used(InputDevice device)
    {
        if (LastDevice != device)
        {
            LastDevice = device;
            LastDeviceChanges++;
        }
    }

    public bool GetKey(Key key) => held.Contains(key);

    public bool GetKeyDown(Key key) => down.Contains(key);

    public bool GetKeyUp(Key key) => up.Contains(key);

    /// <summary>Clears the one-frame edges after a frame ran.</summary>
    internal void EndFrame()
    {
        PointerDown = false;
        PointerUp = false;
        ScrollDelta = 0;
        if (down.Count > 0)
        {
            down.Clear();
        }
        if (up.Count > 0)
        {
            up.Clear();
        }
        if (padEdges)
        {
            padEdges = false;
            System.Array.Clear(padDown);
            System.Array.Clear(padUp);
        }
    }
}

/// <summary>The primary pointer (the mouse on the desktop, the finger on a phone, the injector in tests).</summary>
public static class Pointer
{
    private static InputState S => Engine.Current.Input;

    public static bool PressedThisFrame => S.PointerDown;
    public static bool Held => S.PointerHeld;
    public static bool ReleasedThisFrame => S.PointerUp;
    public static Vector2 Position => S.PointerPosition;
    public static float ScrollDelta => S.ScrollDelta;
}

public static class Keyboard
{
    private static InputState S => Engine.Current.Input;

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
}
