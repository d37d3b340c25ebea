/*
 * Draws a row of key or pad-button chips with captions for the input device last used, and turns
 * keys into short display names. Each update Refresh compares two change counters with the values
 * it last saw; when one differs it destroys the row and, unless the pointer is in use, passes the
 * list from Entries to Build. Build picks the text size and one or two lines, then Line places the
 * chips. RowWidth and Line must step through widths and gaps identically, or the row drifts off
 * centre. KeyNames supplies the keyboard texts here and in the key settings.
 */
using System.Collections.Generic;
using Kiln;
using Kiln.Input;
using Kiln.UI;

namespace Project.UI;

/// <summary>
/// The keys or pad buttons of the device the player uses, as small drawn chips with what each does ("←→ aim",
/// "A launch"), in a row centred in this rectangle. Nothing shows while the player uses the pointer. The row is made
/// again when the device or the key bindings change.
/// </summary>
public class InputGlyphs : Behaviour
{
    /// <summary>
    /// A minimum in canvas units, since Build may raise it. Like the colours below, it is read only
    /// while a row is built, so a later change shows at the next rebuild.
    /// </summary>
    public int fontSize = 40;
    public Color chipColor = Color.Hex("#1F2430E0");
    public Color textColor = Color.White;
    public Color captionColor = Color.Hex("#1F2430");
    public Color backColor = Color.Hex("#FFFFFFD8");

    private int shownChanges = -1;
    private int shownBindings = -1;
    private InputDevice shown = InputDevice.Pointer;
    private SceneObject? row;

    public override void Start() => Refresh(true);

    public override void Update() => Refresh(false);

    private void Refresh(bool force)
    {
        var input = Engine.Current.Input;
        if (!force && input.LastDeviceChanges == shownChanges && input.Bindings.Version == shownBindings)
        {
            return;
        }
        // Both counters are stored before the pointer check, so a binding change made while the
        // pointer is in use is not examined again every frame.
        shownChanges = input.LastDeviceChanges;
        shownBindings = input.Bindings.Version;
        // Pointer before and pointer now means there is no row to remove and none to build.
        if (!force && input.LastDevice == shown && shown == InputDevice.Pointer)
        {
            return;
        }
        shown = input.LastDevice;
        if (row.Exists())
        {
            Destroy(row!);
        }
        row = null;
        if (shown != InputDevice.Pointer)
        {
            Build(Entries(shown, input.Bindings));
        }
    }

    /// <summary>What to show for a device: each a list of chips and a caption.</summary>
    public static List<(string[] chips, string caption)> Entries(InputDevice device, ActionBindings b)
    {
        var list = new List<(string[], string)>(6);
        if (device == InputDevice.Gamepad)
        {
            list.Add((Chips("L"), "pull"));
            list.Add((Chips("A"), "launch"));
            list.Add((Chips("Start"), "pause"));
            list.Add((Chips("Y"), "restart"));
            return list;
        }
        // An action without keys still gets its chip, showing "–". Any device but the gamepad
        // lands here; Refresh keeps the pointer out.
        list.Add((new[] { KeyNames.First(b, InputAction.AimLeft), KeyNames.First(b, InputAction.AimRight) }, "aim"));
        list.Add((new[] { KeyNames.First(b, InputAction.PullMore), KeyNames.First(b, InputAction.PullLess) }, "pull"));
        list.Add((new[] { KeyNames.First(b, InputAction.Launch) }, "launch"));
        list.Add((new[] { KeyNames.First(b, InputAction.Pause) }, "pause"));
        list.Add((new[] { KeyNames.First(b, InputAction.Restart) }, "restart"));
        return list;
    }

    private static string[] Chips(string one) => [one];

    private void Build(List<(string[] chips, string caption)> entries)
    {
        var parent = (RectTransform)transform;
        UIModule.EnsureLayout();
        // Text no smaller than the smallest the renderer draws, in this canvas's units.
        var screenRect = parent.GetScreenRect();
        // Canvas units per screen pixel: 1080 units across 540 pixels gives 2, so at a DpiScale of
        // 1 the floor is 16.5 * 2 = 33 and a fontSize of 40 stands; at a DpiScale of 2 the floor
        // is 66 and wins. A zero-width rectangle counts as 1 to avoid dividing by zero.
        float unitsPerPixel = screenRect.width > 0f ? parent.rect.width / screenRect.width : 1f;
        float size = System.MathF.Max(fontSize, 16.5f * Kiln.Screen.DpiScale * unitsPerPixel);
        float h = size * 1.6f;
        float pad = size * 0.45f;
        // The limit comes from the parent's width, so this object must sit under another
        // RectTransform.
        float room = ((RectTransform)parent.parent!).rect.width - 2 * pad - 40f;
        // One row, or two when one would not fit the screen's width.
        float all = RowWidth(entries, 0, entries.Count, size, pad, h);
        // The first line takes the extra entry: five keyboard entries split 3 and 2, four pad
        // entries 2 and 2. A single entry stays on one line even when too wide.
        int split = all <= room ? entries.Count : (entries.Count + 1) / 2;
        float width = System.MathF.Max(RowWidth(entries, 0, split, size, pad, h), RowWidth(entries, split, entries.Count, size, pad, h));
        int lines = split < entries.Count ? 2 : 1;
        var box = UiBuild.Rect(parent, "Glyphs", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, 0), new(width + 2 * pad, lines * h + pad));
        row = box.sceneObject;
        // At size 40, h is 64 and pad 18: one line is 82 high and gets radius 41, fully rounded
        // ends; two lines are 146 high and the radius stops at 64.
        UiBuild.Panel(box, backColor, ImageShape.RoundedRectangle, System.MathF.Min(h, (lines * h + pad) * 0.5f), takesHits: false);
        // Offsets run down from the box's top edge to the middle of the line, with half of pad
        // above it: -41 here and -105 for a second line at size 40.
        Line(box, entries, 0, split, size, pad, h, -pad * 0.5f - h * 0.5f);
        if (lines == 2)
        {
            Line(box, entries, split, entries.Count, size, pad, h, -pad * 0.5f - h * 1.5f);
        }
    }

    private float RowWidth(List<(string[] chips, string caption)> entries, int from, int to, float size, float pad, float h)
    {
        float gap = size * 0.3f;
        float wordGap = size * 0.9f;
        float total = 0f;
        for (int i = from; i < to; i++)
        {
            foreach (var c in entries[i].chips)
            {
                total += ChipWidth(c, size, pad, h) + gap;
            }
            total += TextMetrics.Width(entries[i].caption, size) + wordGap;
        }
        // The last entry has no word gap after it. An empty range would come out negative, so it
        // is held at 0; Build relies on this when everything fits on one line.
        return System.MathF.Max(0f, total - wordGap);
    }

    private void Line(RectTransform box, List<(string[] chips, string caption)> entries, int from, int to, float size, float pad, float h, float y)
    {
        float gap = size * 0.3f;
        float wordGap = size * 0.9f;
        float x = -RowWidth(entries, from, to, size, pad, h) * 0.5f;
        for (int i = from; i < to; i++)
        {
            var (chips, caption) = entries[i];
            foreach (var c in chips)
            {
                float w = ChipWidth(c, size, pad, h);
                var chip = UiBuild.Rect(box, "Chip " + c, new(0.5f, 1), new(0.5f, 1), new(0, 0.5f), new(x, y), new(w, h * 0.86f));
                // Only one-letter pad buttons are round; the length alone would also catch
                // keyboard keys such as "←".
                bool round = shown == InputDevice.Gamepad && c.Length == 1;
                UiBuild.Panel(chip, round ? PadColor(c) : chipColor, round ? ImageShape.Circle : ImageShape.RoundedRectangle, h * 0.2f, takesHits: false);
                UiBuild.Label(chip, "Key", c, (int)System.MathF.Ceiling(size * 0.85f), textColor, TextAnchor.MiddleCenter, bold: true);
                x += w + gap;
            }
            float cw = TextMetrics.Width(caption, size);
            // The box is 8 units wider than the measured text because the label's font size is
            // rounded up after measuring. The step to the next entry uses the bare width, as
            // RowWidth does.
            var text = UiBuild.Rect(box, "Caption " + caption, new(0.5f, 1), new(0.5f, 1), new(0, 0.5f), new(x, y), new(cw + 8, h));
            UiBuild.Label(text, "Text", caption, (int)System.MathF.Ceiling(size), captionColor, TextAnchor.MiddleLeft);
            x += cw + wordGap;
        }
    }

    /// <summary>
    /// Measured at the 0.85 scale and bold style the label is drawn with. The lower bound equals
    /// the chip's height, so a narrow letter never makes a chip taller than wide.
    /// </summary>
    private static float ChipWidth(string c, float size, float pad, float h) =>
        System.MathF.Max(h * 0.86f, TextMetrics.Width(c, size * 0.85f, FontStyle.Bold) + 2 * pad);

    /// <summary>The face buttons in the colours pads print them in; other buttons dark.</summary>
    private Color PadColor(string c) => c switch
    {
        "A" => Color.Hex("#35B869"),
        "B" => Color.Hex("#E2554F"),
        "X" => Color.Hex("#4A7BF2"),
        "Y" => Color.Hex("#E9B52F"),
        _ => chipColor,
    };
}

/// <summary>How keys are written for the player.</summary>
public static class KeyNames
{
    /// <summary>
    /// Digits rely on Digit0 to Digit9 being consecutive: Digit7 is 7 past Digit0 and gives "7".
    /// Both Shift keys read the same, and unlisted keys show their enum name.
    /// </summary>
    public static string Name(Key k) => k switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.LeftShift or Key.RightShift => "Shift",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (k - Key.Digit0))).ToString(),
        Key.None => "–",
        _ => k.ToString(),
    };

    /// <summary>The first key bound to <paramref name="action"/>, written for the player ("–" when none).</summary>
    public static string First(ActionBindings b, InputAction action)
    {
        var keys = b.Keys(action);
        // KeyBindingsPanel.Bind puts a newly chosen key at index 0, so that is the one shown.
        return keys.Count > 0 ? Name(keys[0]) : "–";
    }

    /// <summary>Every key bound to <paramref name="action"/>, as "← A".</summary>
    public static string All(ActionBindings b, InputAction action)
    {
        var keys = b.Keys(action);
        if (keys.Count == 0)
        {
            return "–";
        }
        var parts = new string[keys.Count];
        for (int i = 0; i < keys.Count; i++)
        {
            parts[i] = Name(keys[i]);
        }
        return string.Join("  ", parts);
    }
}
