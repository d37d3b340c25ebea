/*
 * Drives the settings by keyboard and checks each change where it takes effect: in the stored
 * preferences, in the volumes handed to the audio backend, in a second host started on the same
 * data directory, and in the camera's movement. OpenSettings brings up the view and TabTo moves
 * the focus to a control before a key is pressed on it. HitAtTheMixer swaps in a RecordingBackend
 * for one sound, so volume is measured as the mixer receives it and not only as a stored number.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Kiln;
using Kiln.Audio;
using Kiln.Input;
using Kiln.Prefs;
using Kiln.UI;
using Project.Game.Stage.View;
using Project.Screen.Settings;
using Project.Screen.Settings.View;
using Project.UI;
using Quarn.Core.Sound;
using Xunit;

namespace Quarn.Tests.Screens;

/// <summary>
/// The settings below the sound switches: each is reached and changed by keys, stored at once, applied (the
/// volumes reach the mixer, the shake follows its level), and still there after a restart.
/// </summary>
public class MoreSettingsTests : ScreenTest
{
    private static Selectable? Focused => EventSystem.current.FocusedSelectable;

    private MoreSettingsView OpenSettings()
    {
        var title = OpenMain(1);
        title.GoToSettings();
        Step(2);
        return Host.Find<MoreSettingsView>()!;
    }

    /// <summary>
    /// Presses Tab at most max times and then asserts, so a control that the focus cannot reach
    /// fails the test instead of looping for ever. Scene objects are compared, not components,
    /// because the target may be a different component on the focused object.
    /// </summary>
    private void TabTo(Component? target, int max = 60)
    {
        Assert.NotNull(target);
        for (int i = 0; i < max && Focused?.sceneObject != target!.sceneObject; i++)
        {
            Host.PressKey(Key.Tab);
        }
        Assert.Equal(target!.sceneObject, Focused?.sceneObject);
    }

    /// <summary>
    /// Notes the volume of the voices whose clip is in only and ignores other sounds, such as music
    /// playing at the same time. heard counts the matching calls, which tells a voice at volume 0
    /// from a voice that never arrived.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly Dictionary<AudioSource, float> volumes = new();
        public HashSet<AudioClip?> only = new();
        public int heard;

        public void Mirror(AudioSource source, in AudioVoice voice)
        {
            if (only.Contains(voice.Clip))
            {
                // A later call for the same source overwrites the earlier one, so each source ends
                // with its latest volume.
                volumes[source] = voice.Volume;
                heard++;
            }
        }

        public void Release(AudioSource source)
        {
        }

        public void Shutdown()
        {
        }
    }

    /// <summary>The loudest voice the mixer was handed while "Hit" played once.</summary>
    private float HitAtTheMixer()
    {
        var backend = new RecordingBackend();
        // The name may belong to several catalogue entries; taking every clip means the hit is
        // recognised whichever one is played.
        foreach (var e in SoundManager.Catalogue!.SoundLocalFiles.Where(e => e.audioName == "Hit"))
        {
            backend.only.Add(e.audioClip);
        }
        Host.Engine.GetModule<AudioModule>().Backend = backend;
        SoundManager.PlayLocalSound("Hit");
        Step(2);
        Host.Engine.GetModule<AudioModule>().Backend = null;
        // The hit reached the mixer (silent or not).
        Assert.True(backend.heard > 0);
        // The default of 0 only keeps Max from throwing on an empty set; the assertion above has
        // already ruled that case out.
        return backend.volumes.Values.DefaultIfEmpty(0f).Max();
    }

    [Fact]
    public void EffectsAtHalfAreSixDecibelsUnderFullAtTheMixerAndTheSwitchStillSilences()
    {
        var more = OpenSettings();
        float full = HitAtTheMixer();
        Assert.True(full > 0f);
        // Five steps left by key: 100 % to 50 %.
        TabTo(more.EffectsVolume);
        for (int i = 0; i < 5; i++)
        {
            Host.PressKey(Key.Left);
        }
        Assert.Equal(50, PlayerSettings.EffectsVolume);
        float half = HitAtTheMixer();
        double db = 20 * Math.Log10(half / full);
        // Half the amplitude is 20 * log10(0.5), about -6.02 dB, so the range leaves roughly one
        // decibel on either side.
        Assert.InRange(db, -7.0, -5.0);
        // The music level goes to the music alone.
        TabTo(more.MusicVolume);
        // One step takes the music from 100 % to 90 %, while the effects must stay at the 0.5 set
        // before.
        Host.PressKey(Key.Left);
        Assert.Equal(0.9f, SoundManager.GlobalMusicVolume, 4);
        Assert.Equal(0.5f, SoundManager.GlobalSoundsVolume, 4);
        // The switch silences whatever the level.
        var view = Host.Find<Project.Screen.Settings.View.SettingScreenView>()!;
        TabTo(view.soundEffectToggle);
        Host.PressKey(Key.Enter);
        Assert.Equal(0f, HitAtTheMixer());
        Host.PressKey(Key.Enter);
        // Switching back on must return to the chosen level, not to full volume.
        Assert.Equal(0.5f, SoundManager.GlobalSoundsVolume, 4);
    }

    [Fact]
    public void RemappedKeysTakeEffectAndSurviveARestart()
    {
        var more = OpenSettings();
        TabTo(more.Keys);
        Host.PressKey(Key.Enter);
        var panel = KeyBindingsPanel.Current!;
        Assert.NotNull(panel);
        var aimLeft = panel.Rows.First(r => r.action == InputAction.AimLeft);
        TabTo(aimLeft.button);
        Host.PressKey(Key.Enter);
        Assert.True(panel.Capturing);
        Host.PressKey(Key.J);
        Assert.False(panel.Capturing);
        // J takes the first place in the list and A keeps the second, so the former first key is
        // no longer bound.
        Assert.Equal(new[] { Key.J, Key.A }, InputActions.Bindings.Keys(InputAction.AimLeft));
        Assert.Contains("J", aimLeft.caption.text);
        // Esc while listening keeps the keys and leaves the panel open.
        var restart = panel.Rows.First(r => r.action == InputAction.Restart);
        TabTo(restart.button);
        Host.PressKey(Key.Enter);
        Host.PressKey(Key.Escape);
        Assert.NotNull(KeyBindingsPanel.Current);
        Assert.Equal(new[] { Key.R }, InputActions.Bindings.Keys(InputAction.Restart));
        // The previous Esc was used up by the listening row; this one closes the panel.
        Host.PressKey(Key.Escape);
        Assert.Null(KeyBindingsPanel.Current);
        // Written out before the host is disposed, so the next host can read the bindings from the
        // same DataDir.
        PreferenceStore.Save();

        // A new run on the same data: J turns the aim left, Left no longer does.
        Host.Dispose();
        using var again = new HeadlessHost(TestGame.Options(DataDirectory.DefaultContentRoot(), DataDir));
        PreferenceStore.SetString("PlayerData", "{\"currentStage\":1,\"numberOfCoins\":0}");
        again.LoadScene("Main");
        again.StepUntil(() => again.Find<StageView>()?.state == StageState.Ingame, 30);
        again.Find<Project.Screen.Title.View.TitleScreenView>()!.StartStage();
        again.Step(60);
        var aim = again.Find<StageView>()!.playerController!;
        // Left is held before J because J sets DeviceAiming, and the flag has to be still false
        // for this check to mean anything.
        again.HoldKey(Key.Left, 10);
        Assert.False(aim.DeviceAiming);
        again.HoldKey(Key.J, 10);
        Assert.True(aim.DeviceAiming);
        Assert.True(aim.DeviceAim.Angle < -1f, $"turned to {aim.DeviceAim.Angle}");
    }

    [Fact]
    public void TheChoicesCycleAreStoredAndApplied()
    {
        var more = OpenSettings();
        TabTo(more.CameraShake);
        Host.PressKey(Key.Enter);
        Assert.Equal(ShakeLevel.Reduced, PlayerSettings.CameraShake);
        Host.PressKey(Key.Enter);
        Assert.Equal(ShakeLevel.Off, PlayerSettings.CameraShake);
        TabTo(more.TextSize);
        Host.PressKey(Key.Enter);
        Assert.Equal(125, PlayerSettings.TextSize);
        Assert.Equal(1.25f, UiText.Scale);
        TabTo(more.KeySpeed);
        Host.PressKey(Key.Enter);
        Assert.Equal(125, PlayerSettings.KeySensitivity);
        TabTo(more.PadSpeed);
        Host.PressKey(Key.Enter);
        Assert.Equal(125, PlayerSettings.PadSensitivity);
        TabTo(more.WindowMode);
        Host.PressKey(Key.Enter);
        Assert.True(Screen.FullScreen);
        Assert.True(PlayerSettings.FullScreen);
        // The fallback of 0 makes a missing entry fail here, so 125 can only come from the store.
        Assert.Equal(125, PreferenceStore.GetInt("setting-text-size", 0));
    }

    /// <summary>
    /// Off allows exactly 0, so the slightest movement fails. Reduced must still move by 0.05 but
    /// by no more than 0.35 * 0.7 + 0.01 = 0.255, and Full must reach at least 0.2.
    /// </summary>
    [Theory]
    [InlineData(ShakeLevel.Full, 0.2f, 10f)]
    [InlineData(ShakeLevel.Reduced, 0.05f, 0.35f * 0.7f + 0.01f)]
    [InlineData(ShakeLevel.Off, 0f, 0f)]
    public void TheCameraShakesAsFarAsItsLevelAllows(ShakeLevel level, float atLeast, float atMost)
    {
        PlayerSettings.CameraShake = level;
        OpenMain(1);
        var cam = CameraView.Instance!;
        var t = cam.cameraTranform!;
        var rest = t.localPosition;
        cam.Shake();
        float furthest = 0f;
        for (int i = 0; i < 30; i++)
        {
            Step();
            // The largest distance over the 30 frames is kept, since a single frame may catch the
            // camera close to its rest position.
            furthest = MathF.Max(furthest, Vector3.Distance(rest, t.localPosition));
        }
        Assert.InRange(furthest, atLeast, atMost);
    }
}
