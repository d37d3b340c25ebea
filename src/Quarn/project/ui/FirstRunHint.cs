using Kiln;
using Kiln.Input;
using Kiln.UI;
using Project.Screen.Settings;
using Quarn.Core;

namespace Project.UI;

/// <summary>
/// How to play, shown the first time play begins: a hand pulls back from a ball and lets go (a stick for a pad
/// player), "Pull back, let go to launch", and the pause and restart keys of the device in use. It takes no taps:
/// the stage plays through it, and it goes with the first launch (after which it is not shown again, unless the
/// settings ask for it once more) or with its stage.
/// </summary>
public class FirstRunHint : Behaviour
{
    private RectTransform? finger;
    private RectTransform? band;
    private Text? keys;
    private float time;
    private InputDevice shownFor = (InputDevice)(-1);

    /// <summary>The hint shown now, if any.</summary>
    public static FirstRunHint? Current => Live.Value.Exists() ? Live.Value : null;

    private static readonly EngineValue<FirstRunHint?> Live = new();

    /// <summary>The settings' "How to play": the hint shows at the next start of play.</summary>
    public static void ShowAgain() => PlayerSettings.HintSeen = false;

    /// <summary>Shows the hint over the stage when it has not been seen; null when it has.</summary>
    public static FirstRunHint? ShowIfNew()
    {
        if (PlayerSettings.HintSeen || Current != null || ScreenLoader.Limited is not { } canvas)
        {
            return null;
        }
        var root = new SceneObject("FirstRunHint");
        var rt = root.AddComponent<RectTransform>();
        var hint = root.AddComponent<FirstRunHint>();
        canvas.Insert(root, 3);
        hint.Build(rt);
        Live.Value = hint;
        return hint;
    }

    /// <summary>The player launched: the hint has done its work.</summary>
    public void Seen()
    {
        PlayerSettings.HintSeen = true;
        Destroy(sceneObject);
    }

    private void Build(RectTransform rt)
    {
        var card = UiBuild.Rect(rt, "Card", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 50), new(1000, 380));
        UiBuild.Panel(card, Color.Hex("#FFFFFFE8"), ImageShape.RoundedRectangle, 48f, takesHits: false);
        var howRt = UiBuild.Rect(card, "How", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -24), new(-60, 80));
        UiBuild.Label(howRt, "Text", "Pull back, let go to launch", 48, UiBuild.Ink, TextAnchor.MiddleCenter, bold: true);
        // The picture: a ball, a band from it to the finger, the finger pulling back down and letting go.
        var pic = UiBuild.Rect(card, "Picture", new(0, 0), new(0, 0), new(0, 0), new(40, 20), new(160, 260));
        var ball = UiBuild.Rect(pic, "Ball", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, 0), new(80, 80));
        UiBuild.Panel(ball, Color.Hex("#F5A623"), ImageShape.Circle, 40f, takesHits: false);
        band = UiBuild.Rect(pic, "Band", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -40), new(14, 0));
        UiBuild.Panel(band, Color.Hex("#1F243080"), ImageShape.RoundedRectangle, 7f, takesHits: false);
        finger = UiBuild.Rect(pic, "Finger", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -80), new(64, 64));
        var tip = UiBuild.Panel(finger, Color.Hex("#FFFFFFF0"), ImageShape.Circle, 32f, takesHits: false);
        tip.outlineWidth = 6f;
        tip.outlineColor = Color.Hex("#1F2430");
        var keysRt = UiBuild.Rect(card, "Keys", new(0, 0), new(1, 0), new(0, 0), new(230, 30), new(-260, 220));
        keys = UiBuild.Label(keysRt, "Text", "", 42, UiBuild.Muted, TextAnchor.MiddleLeft);
        keys.horizontalOverflow = HorizontalWrapMode.Wrap;
        UpdateKeys();
    }

    private void UpdateKeys()
    {
        var device = InputActions.LastDevice;
        if (device == shownFor || !keys.Exists())
        {
            return;
        }
        shownFor = device;
        var b = InputActions.Bindings;
        keys!.text = device switch
        {
            InputDevice.Gamepad => "Left stick pulls back, A launches,\nStart pauses, Y restarts",
            InputDevice.Keyboard => KeyNames.First(b, InputAction.AimLeft) + " " + KeyNames.First(b, InputAction.AimRight) + " aim, "
                + KeyNames.First(b, InputAction.PullMore) + " " + KeyNames.First(b, InputAction.PullLess) + " pull, "
                + KeyNames.First(b, InputAction.Launch) + " launches,\n"
                + KeyNames.First(b, InputAction.Pause) + " pauses, " + KeyNames.First(b, InputAction.Restart) + " restarts",
            _ => "Esc, P or Space pauses,\nR restarts, F11 full screen",
        };
    }

    public override void Update()
    {
        UpdateKeys();
        // 1.6 s a round: pull back for a second, hold a moment, let go.
        time = (time + Time.UnscaledDeltaTime) % 1.6f;
        float pull = time < 1f ? Ease(time) : time < 1.3f ? 1f : 0f;
        if (finger.Exists())
        {
            finger!.anchoredPosition = new System.Numerics.Vector2(0, -80 - 140 * pull);
        }
        if (band.Exists())
        {
            band!.sizeDelta = new System.Numerics.Vector2(14, 40 + 140 * pull);
        }
    }

    private static float Ease(float t) => 1f - (1f - t) * (1f - t);

    public override void OnDestroy()
    {
        if (Live.Value == this)
        {
            Live.Value = null;
        }
    }
}
