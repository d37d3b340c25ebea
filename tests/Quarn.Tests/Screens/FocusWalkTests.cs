using System;
using System.Collections.Generic;
using System.Linq;
using Kiln;
using Kiln.Input;
using Kiln.Prefs;
using Kiln.UI;
using Project.Game.Stage.View;
using Project.Screen.DebugMenu.View;
using Project.Screen.Fail.View;
using Project.Screen.Popup.View;
using Project.Screen.Settings.View;
using Project.Screen.Title.View;
using Project.Screen.Win.View;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Screens;

/// <summary>
/// Every screen played by keys (and by pad) alone: the focus reaches every control of every screen, Enter (the
/// pad's A) presses it and Esc (B) goes back, with no pointer event at all from start to end.
/// </summary>
public class FocusWalkTests : ScreenTest
{
    private static EventSystem Events => EventSystem.current;

    private Selectable? Focused => Events.FocusedSelectable;

    /// <summary>Tab until the focus comes round again: the controls it visited, in order.</summary>
    private List<Selectable> Cycle(int max = 40)
    {
        var seen = new List<Selectable>();
        Host.PressKey(Key.Tab);
        for (int i = 0; i < max && Focused != null && !seen.Contains(Focused); i++)
        {
            seen.Add(Focused);
            Host.PressKey(Key.Tab);
        }
        return seen;
    }

    /// <summary>Moves the focus with Tab until it is on <paramref name="target"/>; fails when Tab never gets there.</summary>
    private void TabTo(Component? target, int max = 40)
    {
        Assert.NotNull(target);
        for (int i = 0; i < max && Focused?.sceneObject != target!.sceneObject; i++)
        {
            Host.PressKey(Key.Tab);
        }
        Assert.Equal(target!.sceneObject, Focused?.sceneObject);
    }

    private void AssertNoPointer() => Assert.False(Host.Engine.Input.PointerHeld);

    [Fact]
    public void EveryScreenIsWalkedByKeysAloneFromTheTitleToAWinAndBackThroughFailPauseAndSettings()
    {
        PreferenceStore.SetString("PlayerData", "{\"currentStage\":1,\"numberOfCoins\":0}");
        DebugMenuUnlocker.IsOpen = true;
        var title = OpenMain();

        // Title: Start, Settings and the debug menu's button, nothing else (the hidden triggers are not controls).
        var onTitle = Cycle();
        Assert.Equal(3, onTitle.Count);
        Assert.Contains(title.startButton!, onTitle);
        Assert.Contains(title.settingsButton!, onTitle);
        Assert.Contains(title.debugMenuButton!, onTitle);

        // Settings: every switch and button, each pressed; the reset question's buttons; back by Esc.
        TabTo(title.settingsButton);
        Host.PressKey(Key.Enter);
        var settings = Host.Find<SettingScreenView>()!;
        Assert.NotNull(settings);
        var onSettings = Cycle();
        Assert.Contains(settings.backgroundMusicToggle!, onSettings);
        Assert.Contains(settings.soundEffectToggle!, onSettings);
        Assert.Contains(settings.resetButton!, onSettings);
        Assert.Contains(onSettings, s => s.sceneObject.GetComponentInParent<Project.Screen.Navigator.View.NavigatorView>() != null);
        TabTo(settings.backgroundMusicToggle);
        Host.PressKey(Key.Enter);
        Assert.False(Project.Screen.Settings.SoundSettings.backgroundMusicIsOn);
        Host.PressKey(Key.Space);
        Assert.True(Project.Screen.Settings.SoundSettings.backgroundMusicIsOn);
        TabTo(settings.soundEffectToggle);
        Host.PressKey(Key.Enter);
        Assert.False(Project.Screen.Settings.SoundSettings.soundEffectIsOn);
        Host.PressKey(Key.Enter);
        TabTo(settings.resetButton);
        Host.PressKey(Key.Enter);
        var popup = Host.Find<PopupView>()!;
        Assert.NotNull(popup);
        // Under the pop-up's veil the settings are out of reach.
        var onPopup = Cycle();
        Assert.Equal(new[] { "YES", "NO" }, onPopup.Select(s => s.GetComponentInChildren<Text>()!.text));
        TabTo(onPopup[1]);
        Host.PressKey(Key.Enter);
        Step(2);
        Assert.Null(Host.Find<PopupView>());
        Host.PressKey(Key.Escape);
        Step(2);
        Assert.Null(Host.Find<SettingScreenView>());

        // Debug menu: its buttons and the stage list, scrolled by the arrows to its last entry, which is pressed.
        title = Title;
        TabTo(title.debugMenuButton);
        Host.PressKey(Key.Enter);
        var debug = Host.Find<DebugMenuScreenView>()!;
        Assert.NotNull(debug);
        TabTo(debug.earn1000CoinsButton);
        Host.PressKey(Key.Enter);
        TabTo(debug.earn10000CoinsButton);
        Host.PressKey(Key.Enter);
        Assert.Equal(11000, Project.PlayerDataManagerReference.GetInstance().data.numberOfCoins);
        var stages = debug.stageContainer!.GetComponentsInChildren<Button>();
        TabTo(stages[0]);
        Step(30);
        var trail = new List<string>();
        for (int i = 0; i < 120 && Focused != stages[^1]; i++)
        {
            Host.PressKey(Key.Down);
            trail.Add(Focused?.GetComponentInChildren<Text>()?.text ?? Focused?.name ?? "none");
        }
        Assert.True(stages[^1] == Focused, string.Join(",", trail));
        Step(30);
        Host.PressKey(Key.Enter);
        Assert.Equal(99, Project.PlayerDataManagerReference.GetInstance().data.currentStage);
        // Back to stage 1 by the list, from the other end: up its column to the first row, then left along it.
        trail.Clear();
        for (int i = 0; i < 40 && Array.IndexOf(stages, Focused) >= 5; i++)
        {
            Host.PressKey(Key.Up);
            trail.Add(Focused?.GetComponentInChildren<Text>()?.text ?? "none");
        }
        for (int i = 0; i < 10 && Focused != stages[0]; i++)
        {
            Host.PressKey(Key.Left);
            trail.Add(Focused?.GetComponentInChildren<Text>()?.text ?? "none");
        }
        Assert.True(stages[0] == Focused, string.Join(",", trail));
        Host.PressKey(Key.Enter);
        Assert.Equal(1, Project.PlayerDataManagerReference.GetInstance().data.currentStage);
        Host.PressKey(Key.Escape);
        Step(2);
        Assert.Null(Host.Find<DebugMenuScreenView>());

        // Play by keys: Start, then a full pull straight up the board at the enemy of stage 1, and a win.
        title = Title;
        TabTo(title.startButton);
        Host.PressKey(Key.Enter);
        Assert.False(title.sceneObject.activeInHierarchy);
        Step(60);
        Host.HoldKey(Key.W, 45);
        Assert.Equal(new System.Numerics.Vector3(0, 0, 30), Host.Find<StageView>()!.player!.CurrentDir);
        Host.PressKey(Key.Enter);
        Assert.True(Host.StepUntil(() => Host.Find<WinScreenView>() != null, 900), "won by keys");
        var win = Host.Find<WinScreenView>()!;
        StepSeconds(4.5);
        var onWin = Cycle();
        Assert.Contains(win.rewardButton!, onWin);
        Assert.Contains(win.backButton!, onWin);
        TabTo(win.rewardButton);
        Host.PressKey(Key.Enter);
        Assert.True(Host.StepUntil(() => Host.Find<WinScreenView>() == null && Host.Find<TitleScreenView>() != null, 120));
        Assert.Equal(300, Project.PlayerDataManagerReference.GetInstance().data.numberOfCoins - 11000);

        // Pause: every button of the panel reached and pressed; its Settings and back; Resume, Restart and Home.
        title = Title;
        TabTo(title.startButton);
        Host.PressKey(Key.Enter);
        Host.PressKey(Key.Escape);
        var pause = StagePause.Current!;
        Assert.True(pause.IsPaused);
        var panel = pause.Panel!;
        var onPanel = Cycle();
        Assert.Equal(new Button[] { panel.resumeButton!, panel.restartButton!, panel.settingsButton!, panel.homeButton! }, onPanel);
        TabTo(panel.settingsButton);
        Host.PressKey(Key.Enter);
        Assert.True(pause.SettingsOpen);
        Host.PressKey(Key.Escape);
        Step(2);
        Assert.False(pause.SettingsOpen);
        TabTo(panel.resumeButton);
        Host.PressKey(Key.Enter);
        Assert.False(pause.IsPaused);
        Host.PressKey(Key.P);
        Assert.True(pause.IsPaused);
        TabTo(StagePause.Current!.Panel!.restartButton);
        Host.PressKey(Key.Enter);
        Step(3);
        pause = StagePause.Current!;
        Assert.False(pause.IsPaused);
        Host.PressKey(Key.Escape);
        Assert.True(pause.IsPaused);
        TabTo(pause.Panel!.homeButton);
        Host.PressKey(Key.Enter);
        Step(3);
        Assert.True(Title.sceneObject.activeInHierarchy);

        // Fail: it has no controls of its own and returns to the title by itself.
        title = Title;
        TabTo(title.startButton);
        Host.PressKey(Key.Enter);
        Host.Find<StageView>()!.player!.CurrentLife.Value = 0;
        Assert.True(Host.StepUntil(() => Host.Find<FailScreenView>() != null, 600));
        Assert.Empty(Events.FocusTargets());
        Assert.True(Host.StepUntil(() => Host.Find<FailScreenView>() == null && Host.Find<TitleScreenView>() != null, 600));

        AssertNoPointer();
        Assert.Empty(Host.Errors());
    }

    [Fact]
    public void APadAlonePlaysAStageAndWalksTheMenus()
    {
        PreferenceStore.SetString("PlayerData", "{\"currentStage\":1,\"numberOfCoins\":0}");
        var title = OpenMain();
        Host.Pad.Connect();
        // The D-pad brings the focus onto the title's main button, A presses it.
        Host.Pad.Press(GamepadButton.DPadDown);
        Assert.Equal(title.startButton!.sceneObject, Focused?.sceneObject);
        Host.Pad.Press(GamepadButton.South);
        Assert.False(title.sceneObject.activeInHierarchy);
        // Start pauses, B presses the panel's Resume.
        Host.Pad.Press(GamepadButton.Start);
        Assert.True(StagePause.Current!.IsPaused);
        Host.Pad.Press(GamepadButton.East);
        Assert.False(StagePause.Current!.IsPaused);
        // The stick pulls straight back, A launches: stage 1 is won.
        Step(60);
        Host.Pad.LeftStick(0f, 1f);
        Step(3);
        Host.Pad.Press(GamepadButton.South);
        Host.Pad.LeftStick(0f, 0f);
        Assert.True(Host.StepUntil(() => Host.Find<WinScreenView>() != null, 900), "won by pad");
        StepSeconds(4.5);
        Host.Pad.Press(GamepadButton.DPadDown);
        Assert.NotNull(Focused);
        Host.Pad.Press(GamepadButton.South);
        Assert.True(Host.StepUntil(() => Host.Find<WinScreenView>() == null && Host.Find<TitleScreenView>() != null, 120));
        Assert.Equal(2, Project.PlayerDataManagerReference.GetInstance().data.currentStage);
        AssertNoPointer();
        Assert.Equal(InputDevice.Gamepad, Host.Engine.Input.LastDevice);
    }

    [Fact]
    public void NoRingShowsWhileThePlayerUsesThePointer()
    {
        var title = OpenMain(1);
        Host.PressKey(Key.Tab);
        Assert.NotNull(Focused);
        // The pointer moves: the ring goes (the focus stays, and comes back where it was on the next key).
        Host.Pointer.MoveTo(10, 10);
        Step();
        Assert.Null(Focused);
        Assert.False(Events.FocusVisible);
        Host.PressKey(Key.Tab);
        Assert.NotNull(Focused);
        Assert.Equal(title.startButton!.sceneObject, Focused!.sceneObject);
    }
}
