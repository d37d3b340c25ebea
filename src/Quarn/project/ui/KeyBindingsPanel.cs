using System.Collections.Generic;
using Kiln;
using Kiln.Input;
using Kiln.UI;
using Project.Screen.Settings;
using Quarn.Core;

namespace Project.UI;

/// <summary>
/// The keys panel of the settings: one row per action the player may bind again, showing its keys. Pressing a row
/// waits for the next key, which becomes that action's first key (taken from any other action that had it); Esc
/// keeps the keys as they were. "Default keys" puts every key back. Changes are stored at once, so they hold after
/// a restart. A modal over the settings, closed by "Done" or back (Esc, B).
/// </summary>
public class KeyBindingsPanel : Behaviour
{
    private readonly List<(InputAction action, Button button, Text caption)> rows = new();
    private int capturing = -1;
    private int captureFrom;
    private EventSystem? pausedEvents;
    private EscapeKeyButton? back;
    private int backFrom = -1;

    /// <summary>The panel shown now, if any (tests).</summary>
    public static KeyBindingsPanel? Current => Live.Value.Exists() ? Live.Value : null;

    private static readonly EngineValue<KeyBindingsPanel?> Live = new();

    public Button? DoneButton { get; private set; }
    public Button? DefaultsButton { get; private set; }

    public IReadOnlyList<(InputAction action, Button button, Text caption)> Rows => rows;

    /// <summary>Waiting for the key of this row's action.</summary>
    public bool Capturing => capturing >= 0;

    public static KeyBindingsPanel Open()
    {
        var root = new SceneObject("KeyBindingsPanel");
        var rt = root.AddComponent<RectTransform>();
        var panel = root.AddComponent<KeyBindingsPanel>();
        if (ScreenLoader.Limited is { } canvas)
        {
            canvas.Insert(root, 9);
        }
        rt.anchorMin = System.Numerics.Vector2.Zero;
        rt.anchorMax = System.Numerics.Vector2.One;
        rt.sizeDelta = System.Numerics.Vector2.Zero;
        panel.Build(rt);
        Live.Value = panel;
        return panel;
    }

    public override void OnEnable() => Modal.Up(this);

    public override void OnDisable() => Modal.Down(this);

    private void Build(RectTransform rt)
    {
        var veil = UiBuild.Fill(rt, "Veil");
        UiBuild.Panel(veil, Color.Hex("#10131CB0"), ImageShape.Rectangle, 0f);
        int n = ActionBindings.Remappable.Length;
        float height = 200 + n * 112 + 150;
        var card = UiBuild.Rect(rt, "Card", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(920, height));
        UiBuild.Panel(card, Color.White, ImageShape.RoundedRectangle, 48f);
        var title = UiBuild.Rect(card, "Title", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -30), new(-80, 90));
        UiBuild.Label(title, "Text", "Keys", 60, UiBuild.Ink, TextAnchor.MiddleCenter, bold: true);
        var hint = UiBuild.Rect(card, "Hint", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -120), new(-80, 60));
        UiBuild.Label(hint, "Text", "Press a row, then the new key", 40, UiBuild.Muted, TextAnchor.MiddleCenter);
        var bindings = InputActions.Bindings;
        for (int i = 0; i < n; i++)
        {
            var action = ActionBindings.Remappable[i];
            var area = UiBuild.Rect(card, "Row " + action, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -200 - i * 112), new(820, 96));
            var b = UiBuild.Button(area, "", UiBuild.Pill, UiBuild.Ink, 42, out var caption);
            int index = i;
            b.onClick.AddListener(() => BeginCapture(index));
            rows.Add((action, b, caption));
        }
        var defaults = UiBuild.Rect(card, "Defaults", new(0.5f, 0), new(0.5f, 0), new(1, 0), new(-10, 36), new(400, 100));
        DefaultsButton = UiBuild.Button(defaults, "Default keys", Color.Hex("#4A7BF2"), Color.White, 44, out _);
        DefaultsButton.onClick.AddListener(() =>
        {
            InputActions.Bindings.ResetKeys();
            Store();
        });
        var done = UiBuild.Rect(card, "Done", new(0.5f, 0), new(0.5f, 0), new(0, 0), new(10, 36), new(400, 100));
        DoneButton = UiBuild.Button(done, "Done", UiBuild.Green, Color.White, 44, out _);
        DoneButton.firstFocus = true;
        DoneButton.onClick.AddListener(Close);
        back = sceneObject.AddComponent<EscapeKeyButton>();
        back.button = DoneButton;
        back.priority = 8;
        Captions();
        _ = bindings;
    }

    private static string ActionName(InputAction a) => a switch
    {
        InputAction.AimLeft => "Aim left",
        InputAction.AimRight => "Aim right",
        InputAction.PullMore => "Pull more",
        InputAction.PullLess => "Pull less",
        InputAction.PullHold => "Hold to pull",
        InputAction.Launch => "Launch",
        InputAction.Pause => "Pause",
        InputAction.Restart => "Restart",
        _ => a.ToString(),
    };

    private void Captions()
    {
        var b = InputActions.Bindings;
        for (int i = 0; i < rows.Count; i++)
        {
            var (action, _, caption) = rows[i];
            caption.text = i == capturing ? ActionName(action) + ":  press a key" : ActionName(action) + ":  " + KeyNames.All(b, action);
        }
    }

    private void BeginCapture(int index)
    {
        capturing = index;
        // The key that pressed the row is down in this frame: only keys pressed from the next one count.
        captureFrom = Time.FrameCount + 1;
        // Keys go to the panel, not to the focus, while it listens.
        pausedEvents = EventSystem.current;
        pausedEvents.enabled = false;
        // Esc is the panel's while it listens (it keeps the keys), not the Done button's.
        if (back.Exists())
        {
            back!.enabled = false;
        }
        Captions();
    }

    public override void Update()
    {
        if (backFrom >= 0 && Time.FrameCount >= backFrom && back.Exists())
        {
            back!.enabled = true;
            backFrom = -1;
        }
        if (capturing < 0 || Time.FrameCount < captureFrom)
        {
            return;
        }
        for (var k = Key.Escape; k <= Key.Digit9; k++)
        {
            if (!Keyboard.GetKeyDown(k))
            {
                continue;
            }
            if (k != Key.Escape && k != Key.F11)
            {
                Bind(rows[capturing].action, k);
            }

            EndCapture();
            return;
        }
        if (Pointer.PressedThisFrame)
        {
            EndCapture();
        }
    }

    /// <summary>Makes <paramref name="key"/> the first key of <paramref name="action"/>, taking it from any other action.</summary>
    public void Bind(InputAction action, Key key)
    {
        var b = InputActions.Bindings;
        foreach (var other in ActionBindings.Remappable)
        {
            if (other == action)
            {
                continue;
            }
            var keys = b.Keys(other);
            if (Contains(keys, key))
            {
                var rest = new List<Key>(keys);
                rest.Remove(key);
                b.SetKeys(other, rest);
            }
        }
        var old = b.Keys(action);
        var now = new List<Key> { key };
        for (int i = 1; i < old.Count; i++)
        {
            now.Add(old[i]);
        }
        b.SetKeys(action, now);
        Store();
    }

    private static bool Contains(IReadOnlyList<Key> keys, Key key)
    {
        for (int i = 0; i < keys.Count; i++)
        {
            if (keys[i] == key)
            {
                return true;
            }
        }
        return false;
    }

    private void Store()
    {
        PlayerSettings.KeyBindings = InputActions.Bindings.Format();
        PreferenceStoreFlush();
        Captions();
    }

    private static void PreferenceStoreFlush() => Kiln.Prefs.PreferenceStore.Save();

    private void EndCapture()
    {
        if (capturing >= 0)
        {
            // Back answers again from the next frame: the key that ended the listening does nothing more.
            backFrom = Time.FrameCount + 1;
        }
        capturing = -1;
        if (pausedEvents != null)
        {
            pausedEvents.enabled = true;
            pausedEvents = null;
        }
        Captions();
    }

    public void Close()
    {
        EndCapture();
        Destroy(sceneObject);
    }

    public override void OnDestroy()
    {
        if (pausedEvents != null)
        {
            pausedEvents.enabled = true;
            pausedEvents = null;
        }
        if (Live.Value == this)
        {
            Live.Value = null;
        }
    }
}
