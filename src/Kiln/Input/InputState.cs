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

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>Presses the primary pointer at a position.</summary>
    public void FeedPointer(bool isDown, Vector2 position)
    {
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
            }
        }
        else if (held.Remove(key))
        {
            up.Add(key);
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
