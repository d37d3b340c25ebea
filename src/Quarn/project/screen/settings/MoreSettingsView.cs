/*
 * Builds the rows once, in Awake, so the list must be assigned before then. Two helpers make the
 * working rows: SliderRow hands each new slider value to a callback, while ChoiceRow steps to the
 * next choice on a click and reads its caption again. The callbacks write to PlayerSettings first
 * and then, where something live must follow (sound volumes, text scale), pass the stored value
 * on.
 */
using System;
using System.Globalization;
using Kiln;
using Kiln.UI;
using Project.UI;

namespace Project.Screen.Settings.View;

/// <summary>
/// The settings below the sound switches and the reset: volumes, camera shake, text size, aim speed by key and by
/// pad, the keys, the window mode and the how-to-play hint. Built in code into a scrolling list under the reset's
/// note; every change is stored at once (<see cref="PlayerSettings"/>) and applied.
/// </summary>
public class MoreSettingsView : Behaviour
{
    /// <summary>The list the rows go into (the content of a scroll view).</summary>
    public RectTransform? content;

    private const int RowHeight = 120;
    /// <summary>
    /// The volume labels are fields because the slider callbacks are written before their labels
    /// exist and look them up only when a value changes.
    /// </summary>
    private Text? musicLabel;
    private Text? effectsLabel;

    /// <summary>
    /// These stay null until Awake has built the rows, and for good if there is no list.
    /// </summary>
    public Slider? MusicVolume { get; private set; }
    public Slider? EffectsVolume { get; private set; }
    public Button? CameraShake { get; private set; }
    public Button? TextSize { get; private set; }
    public Button? KeySpeed { get; private set; }
    public Button? PadSpeed { get; private set; }
    public Button? Keys { get; private set; }
    public Button? WindowMode { get; private set; }
    public Button? HowToPlay { get; private set; }

    public override void Awake()
    {
        if (!content.Exists())
        {
            return;
        }
        var c = content!;
        Heading(c, "Volume");
        // The volume is stored before SoundSettings.Update, which reads it back from
        // PlayerSettings. The cast drops the fraction: 49.9 is stored and shown as 49, and plays
        // at 0.49 if the music switch is on.
        MusicVolume = SliderRow(c, "Music", PlayerSettings.MusicVolume, out musicLabel, v =>
        {
            PlayerSettings.MusicVolume = (int)v;
            SoundSettings.Update();
            SetVolumeLabel(musicLabel, "Music", (int)v);
        });
        EffectsVolume = SliderRow(c, "Sound effects", PlayerSettings.EffectsVolume, out effectsLabel, v =>
        {
            PlayerSettings.EffectsVolume = (int)v;
            SoundSettings.Update();
            SetVolumeLabel(effectsLabel, "Sound effects", (int)v);
        });
        Heading(c, "Comfort");
        // Steps through the enum by number and wraps: Full (0), Reduced (1), Off (2), then (2 + 1)
        // % 3 = 0, Full again.
        CameraShake = ChoiceRow(c, "Camera shake", () => PlayerSettings.CameraShake switch
        {
            ShakeLevel.Reduced => "Reduced",
            ShakeLevel.Off => "Off",
            _ => "Full",
        }, () => PlayerSettings.CameraShake = (ShakeLevel)(((int)PlayerSettings.CameraShake + 1) % 3));
        TextSize = ChoiceRow(c, "Text size", () => Percent(PlayerSettings.TextSize), () =>
        {
            var sizes = PlayerSettings.TextSizes;
            // From 150, at index 2, (2 + 1) % 3 gives index 0, so 100 follows. The getter returns
            // only listed sizes, so the search always finds one. A size of 125 becomes a scale of
            // 1.25.
            PlayerSettings.TextSize = sizes[(sizes.IndexOf(PlayerSettings.TextSize) + 1) % sizes.Length];
            UiText.Scale = PlayerSettings.TextSize / 100f;
        });
        WindowMode = ChoiceRow(c, "Window", () => Kiln.Screen.FullScreen ? "Full screen" : "Windowed", () =>
        {
            // Flips the live window first, then stores the mode the screen reports. The caption
            // also reads the live mode, not the stored one.
            Kiln.Screen.FullScreen = !Kiln.Screen.FullScreen;
            PlayerSettings.FullScreen = Kiln.Screen.FullScreen;
        });
        Heading(c, "Controls");
        KeySpeed = ChoiceRow(c, "Aim speed, keys", () => Percent(PlayerSettings.KeySensitivity),
            () => PlayerSettings.KeySensitivity = Next(PlayerSettings.KeySensitivity));
        PadSpeed = ChoiceRow(c, "Aim speed, pad", () => Percent(PlayerSettings.PadSensitivity),
            () => PlayerSettings.PadSensitivity = Next(PlayerSettings.PadSensitivity));
        Keys = ChoiceRow(c, "Keys", () => "Change", () => KeyBindingsPanel.Open());
        HowToPlay = ChoiceRow(c, "How to play", () => "Show", () => FirstRunHint.ShowAgain());
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Gives the step after v, wrapping from 200 to 50. A stored value may lie between the steps,
    /// since PlayerSettings accepts 25 to 400; for 110 the search gives -1, so the next step is
    /// index 0, 50.
    /// </summary>
    private static int Next(int v)
    {
        var steps = PlayerSettings.Sensitivities;
        int i = steps.IndexOf(v);
        return steps[(i + 1) % steps.Length];
    }

    private static void SetVolumeLabel(Text? label, string name, int v)
    {
        if (label.Exists())
        {
            label!.text = name + "  " + Percent(v);
        }
    }

    private static void Heading(RectTransform parent, string text)
    {
        var row = Row(parent, "Heading " + text, 76);
        var label = UiBuild.Label(row, "Text", text, 40, UiBuild.Muted, TextAnchor.LowerLeft, bold: true);
        label.rectTransform.sizeDelta = new System.Numerics.Vector2(0, -8);
    }

    /// <summary>
    /// Spans the parent's width from its top edge. The height is given twice: as the rect's size
    /// and as the preferred height for a layout group.
    /// </summary>
    private static RectTransform Row(RectTransform parent, string name, float height)
    {
        var rt = UiBuild.Rect(parent, name, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(0, height));
        var le = rt.sceneObject.AddComponent<LayoutElement>();
        le.preferredHeight = height;
        return rt;
    }

    private static Slider SliderRow(RectTransform parent, string name, int value, out Text label, Action<float> changed)
    {
        var row = Row(parent, name, RowHeight);
        label = UiBuild.Label(row, "Label", "", 46, UiBuild.Ink, TextAnchor.MiddleLeft);
        // By the anchors the label ends at 62 % of the row, which keeps it clear of the 350-wide
        // slider once the row is about 921 wide (350 / 0.38).
        label.rectTransform.anchorMax = new System.Numerics.Vector2(0.62f, 1);
        SetVolumeLabel(label, name, value);
        var area = UiBuild.Rect(row, "Slider", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(0, 0), new(350, 96));
        var s = UiBuild.Slider(area, value);
        // Attached after the slider has its starting value, so building the row stores nothing.
        s.onValueChanged.AddListener(changed);
        return s;
    }

    private static Button ChoiceRow(RectTransform parent, string name, Func<string> value, Action next)
    {
        var row = Row(parent, name, RowHeight);
        var label = UiBuild.Label(row, "Label", name, 46, UiBuild.Ink, TextAnchor.MiddleLeft);
        label.rectTransform.anchorMax = new System.Numerics.Vector2(0.55f, 1);
        var area = UiBuild.Rect(row, "Choice", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(0, 0), new(400, 96));
        var b = UiBuild.Button(area, value(), UiBuild.Pill, UiBuild.Ink, 44, out var caption);
        b.onClick.AddListener(() =>
        {
            // The change must come before the caption is read, or the button would show the
            // previous choice. The caption is refreshed only by its own click.
            next();
            caption.text = value();
        });
        return b;
    }
}
