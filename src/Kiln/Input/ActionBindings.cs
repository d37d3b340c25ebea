using System;
using System.Collections.Generic;
using System.Text;

namespace Kiln.Input;

/// <summary>
/// Which keys and pad buttons feed each action. Keys can be bound again (the game's controls settings), pad buttons
/// are fixed. <see cref="Format"/> and <see cref="TryParse"/> write and read the key bindings as one line of text
/// ("AimLeft=Left,A;AimRight=Right,D;...") for a preference store.
/// </summary>
public sealed class ActionBindings
{
    public const int ActionCount = (int)InputAction.FocusRight + 1;

    /// <summary>The most keys one action takes.</summary>
    public const int MaxKeys = 3;

    private readonly Key[][] keys = new Key[ActionCount][];
    private readonly GamepadButton[][] buttons = new GamepadButton[ActionCount][];

    public ActionBindings()
    {
        ResetKeys();
        Pad(InputAction.Launch, GamepadButton.South);
        Pad(InputAction.Confirm, GamepadButton.South);
        Pad(InputAction.Back, GamepadButton.East);
        Pad(InputAction.Pause, GamepadButton.Start);
        Pad(InputAction.Restart, GamepadButton.North);
        Pad(InputAction.FocusUp, GamepadButton.DPadUp);
        Pad(InputAction.FocusDown, GamepadButton.DPadDown);
        Pad(InputAction.FocusLeft, GamepadButton.DPadLeft);
        Pad(InputAction.FocusRight, GamepadButton.DPadRight);
        Pad(InputAction.FocusNext, GamepadButton.RightShoulder);
        Pad(InputAction.FocusPrevious, GamepadButton.LeftShoulder);
        for (int i = 0; i < ActionCount; i++)
        {
            buttons[i] ??= Array.Empty<GamepadButton>();
        }
    }

    /// <summary>The keys of every action as they are out of the box.</summary>
    public static IReadOnlyList<Key> DefaultKeys(InputAction action) => action switch
    {
        InputAction.AimLeft => new[] { Key.Left, Key.A },
        InputAction.AimRight => new[] { Key.Right, Key.D },
        InputAction.PullMore => new[] { Key.Up, Key.W },
        InputAction.PullLess => new[] { Key.Down, Key.S },
        InputAction.PullHold => new[] { Key.Space },
        InputAction.Launch => new[] { Key.Enter },
        InputAction.Pause => new[] { Key.Escape, Key.P },
        InputAction.Restart => new[] { Key.R },
        InputAction.Confirm => new[] { Key.Enter, Key.Space },
        InputAction.Back => new[] { Key.Escape, Key.Backspace },
        InputAction.FocusNext => new[] { Key.Tab },
        InputAction.FocusPrevious => Array.Empty<Key>(),
        InputAction.FocusUp => new[] { Key.Up },
        InputAction.FocusDown => new[] { Key.Down },
        InputAction.FocusLeft => new[] { Key.Left },
        InputAction.FocusRight => new[] { Key.Right },
        _ => Array.Empty<Key>(),
    };

    /// <summary>The actions a player may bind keys to (focus moves and Confirm/Back stay on their keys).</summary>
    public static ReadOnlySpan<InputAction> Remappable =>
    [
        InputAction.AimLeft, InputAction.AimRight, InputAction.PullMore, InputAction.PullLess,
        InputAction.PullHold, InputAction.Launch, InputAction.Pause, InputAction.Restart,
    ];

    public IReadOnlyList<Key> Keys(InputAction action) => keys[(int)action];

    public IReadOnlyList<GamepadButton> Buttons(InputAction action) => buttons[(int)action];

    /// <summary>Binds <paramref name="bound"/> (at most <see cref="MaxKeys"/>, no <see cref="Key.None"/>) to <paramref name="action"/>.</summary>
    public void SetKeys(InputAction action, IReadOnlyList<Key> bound)
    {
        ArgumentNullException.ThrowIfNull(bound);
        var list = new List<Key>(MaxKeys);
        foreach (var k in bound)
        {
            if (k != Key.None && Enum.IsDefined(k) && !list.Contains(k) && list.Count < MaxKeys)
            {
                list.Add(k);
            }
        }
        keys[(int)action] = list.ToArray();
        Version++;
    }

    /// <summary>Counts changes of the key bindings (a screen listing them redraws on a change).</summary>
    public int Version { get; private set; }

    public void ResetKeys()
    {
        for (int i = 0; i < ActionCount; i++)
        {
            keys[i] = [.. DefaultKeys((InputAction)i)];
        }
        Version++;
    }

    private void Pad(InputAction action, GamepadButton button)
    {
        var old = buttons[(int)action] ?? Array.Empty<GamepadButton>();
        buttons[(int)action] = [.. old, button];
    }

    /// <summary>The key bindings that differ from the defaults, as one line ("" when all are the defaults).</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < ActionCount; i++)
        {
            var a = (InputAction)i;
            var now = keys[i];
            var def = DefaultKeys(a);
            if (Same(now, def))
            {
                continue;
            }
            if (sb.Length > 0)
            {
                sb.Append(';');
            }
            sb.Append(a.ToString()).Append('=');
            for (int k = 0; k < now.Length; k++)
            {
                if (k > 0)
                {
                    sb.Append(',');
                }
                sb.Append(now[k].ToString());
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a line written by <see cref="Format"/> over the defaults. A damaged line (an unknown action or key,
    /// a missing '=') changes nothing and returns false: the defaults hold rather than a half-read set.
    /// </summary>
    public bool TryParse(string? text)
    {
        ResetKeys();
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }
        var parsed = new List<(InputAction, Key[])>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = part.IndexOf('=', StringComparison.Ordinal);
            if (eq <= 0 || !Enum.TryParse<InputAction>(part[..eq], false, out var action) || !Enum.IsDefined(action))
            {
                return false;
            }
            var list = new List<Key>();
            foreach (var name in part[(eq + 1)..].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!Enum.TryParse<Key>(name, false, out var key) || !Enum.IsDefined(key) || key == Key.None || char.IsDigit(name[0]))
                {
                    return false;
                }
                list.Add(key);
            }
            parsed.Add((action, list.ToArray()));
        }
        foreach (var (action, bound) in parsed)
        {
            SetKeys(action, bound);
        }
        return true;
    }

    private static bool Same(Key[] a, IReadOnlyList<Key> b)
    {
        if (a.Length != b.Count)
        {
            return false;
        }
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }
        return true;
    }
}
