namespace Kiln.Input;

/// <summary>
/// The actions of this frame, fed by the keys and pad buttons bound to them (<see cref="InputState.Bindings"/>).
/// The pointer is read as the pointer (<see cref="Pointer"/>); the pad's stick through <see cref="Gamepad"/>.
/// </summary>
public static class InputActions
{
    private static InputState S => Engine.Current.Input;

    public static ActionBindings Bindings => S.Bindings;

    public static InputDevice LastDevice => S.LastDevice;

    /// <summary>A key or button of the action went down this frame.</summary>
    public static bool Pressed(InputAction action) => Pressed(S, action);

    /// <summary>A key or button of the action is held.</summary>
    public static bool Held(InputAction action) => Held(S, action);

    /// <summary>A key or button of the action was let go this frame (and none of its others is held).</summary>
    public static bool Released(InputAction action) => Released(S, action);

    /// <summary>Pressed by a key (not by a pad button) this frame.</summary>
    public static bool PressedByKey(InputAction action)
    {
        var keys = S.Bindings.Keys(action);
        for (int i = 0; i < keys.Count; i++)
        {
            if (S.GetKeyDown(keys[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Pressed by a pad button this frame.</summary>
    public static bool PressedByPad(InputAction action)
    {
        var b = S.Bindings.Buttons(action);
        for (int i = 0; i < b.Count; i++)
        {
            if (S.GetGamepadButtonDown(b[i]))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A Shift key is held (Shift+Tab moves the focus back).</summary>
    public static bool ShiftHeld => S.GetKey(Key.LeftShift) || S.GetKey(Key.RightShift);

    internal static bool Pressed(InputState s, InputAction action)
    {
        var keys = s.Bindings.Keys(action);
        for (int i = 0; i < keys.Count; i++)
        {
            if (s.GetKeyDown(keys[i]))
            {
                return true;
            }
        }
        var b = s.Bindings.Buttons(action);
        for (int i = 0; i < b.Count; i++)
        {
            if (s.GetGamepadButtonDown(b[i]))
            {
                return true;
            }
        }
        return false;
    }

    internal static bool Held(InputState s, InputAction action)
    {
        var keys = s.Bindings.Keys(action);
        for (int i = 0; i < keys.Count; i++)
        {
            if (s.GetKey(keys[i]))
            {
                return true;
            }
        }
        var b = s.Bindings.Buttons(action);
        for (int i = 0; i < b.Count; i++)
        {
            if (s.GetGamepadButton(b[i]))
            {
                return true;
            }
        }
        return false;
    }

    internal static bool Released(InputState s, InputAction action)
    {
        if (Held(s, action))
        {
            return false;
        }
        var keys = s.Bindings.Keys(action);
        for (int i = 0; i < keys.Count; i++)
        {
            if (s.GetKeyUp(keys[i]))
            {
                return true;
            }
        }
        var b = s.Bindings.Buttons(action);
        for (int i = 0; i < b.Count; i++)
        {
            if (s.GetGamepadButtonUp(b[i]))
            {
                return true;
            }
        }
        return false;
    }
}
