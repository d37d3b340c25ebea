namespace Kiln.Input;

/// <summary>The buttons of a pad, named by where they sit (South is A on most pads, East is B).</summary>
public enum GamepadButton
{
    South,
    East,
    West,
    North,
    Start,
    Select,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftShoulder,
    RightShoulder,
    LeftStick,
    RightStick,
}

/// <summary>The axes of a pad.</summary>
public enum GamepadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

/// <summary>What the player last used: the game shows the glyphs and hints of that device.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Gamepad,
}

/// <summary>Sizes shared by the input state and the pad's readers.</summary>
public static class GamepadState
{
    public const int ButtonCount = (int)GamepadButton.RightStick + 1;
    public const int AxisCount = (int)GamepadAxis.RightTrigger + 1;

    /// <summary>A stick or trigger moved beyond this counts as the pad being used (the rest is drift).</summary>
    public const float DeviceDeadZone = 0.25f;
}

/// <summary>The pad (the first one connected), as the host fed it for this frame.</summary>
public static class Gamepad
{
    private static InputState S => Engine.Current.Input;

    public static bool Connected => S.GamepadConnected;

    public static bool GetButton(GamepadButton button) => S.GetGamepadButton(button);

    public static bool GetButtonDown(GamepadButton button) => S.GetGamepadButtonDown(button);

    public static bool GetButtonUp(GamepadButton button) => S.GetGamepadButtonUp(button);

    public static float GetAxis(GamepadAxis axis) => S.GetGamepadAxis(axis);

    /// <summary>
    /// The left stick with a radial dead zone: zero inside <paramref name="deadZone"/>, beyond it the tilt rescaled
    /// so that it starts from 0 at the dead zone's edge and reaches 1 at the rim; x to the right, y up.
    /// </summary>
    public static System.Numerics.Vector2 LeftStick(float deadZone) =>
        Stick(S.GetGamepadAxis(GamepadAxis.LeftX), -S.GetGamepadAxis(GamepadAxis.LeftY), deadZone);

    /// <summary>A stick's (x, y) through a radial dead zone, its tilt rescaled to run from 0 to 1 beyond it.</summary>
    public static System.Numerics.Vector2 Stick(float x, float y, float deadZone)
    {
        var v = new System.Numerics.Vector2(x, y);
        float len = v.Length();
        if (!(len > deadZone) || !float.IsFinite(len))
        {
            return System.Numerics.Vector2.Zero;
        }
        float tilt = System.MathF.Min(1f, (len - deadZone) / (1f - deadZone));
        return v / len * tilt;
    }
}
