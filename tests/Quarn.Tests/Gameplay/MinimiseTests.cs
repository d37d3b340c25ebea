using Kiln;
using Kiln.Input;
using Kiln.Prefs;
using Kiln.Raylib;
using Project;
using Project.Game.Stage.View;
using Project.Screen.Fail;
using Project.Screen.Win;
using Quarn.Core;
using Quarn.Desktop;
using Quarn.Tests.Screens;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// Minimising the window sends the game to the background as a phone would: from every screen, windowed or full
/// screen, the game holds still while nothing of it shows. A stage in play comes back paused behind its panel;
/// every other screen comes back running as it was.
/// </summary>
public class MinimiseTests : ScreenTest
{
    public static TheoryData<string, bool> Screens()
    {
        var data = new TheoryData<string, bool>();
        foreach (var screen in new[] { "title", "play", "paused", "resumed", "settings", "debug", "win", "fail" })
        {
            data.Add(screen, false);
            data.Add(screen, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void MinimisingHoldsTheGameStillFromEveryScreen(string screen, bool fullScreen)
    {
        FocusPause.Install();
        PreferenceStore.SetString(DebugMenuUnlocker.debuggerModeKey, DebugMenuUnlocker.MarkerString);
        var title = OpenMain(3);
        Screen.FullScreen = fullScreen;
        StagePause? pause = null;
        switch (screen)
        {
            case "play":
            case "paused":
            case "resumed":
                title.StartStage();
                Assert.True(Host.StepUntil(() => Host.Find<StageView>()?.state == StageState.Ingame, 60));
                pause = StagePause.Current!;
                Step(5);
                if (screen != "play")
                {
                    Host.PressKey(Key.Escape);
                    Assert.True(pause.IsPaused);
                }
                if (screen == "resumed")
                {
                    Host.PressKey(Key.Escape);
                    Assert.False(pause.IsPaused);
                }
                break;
            case "settings":
                Click(title.settingsButton!);
                break;
            case "debug":
                Click(title.debugMenuButton!);
                break;
            case "win":
                var manager = PlayerDataManagerReference.GetInstance();
                manager.data.currentStage += 1;
                manager.Save();
                ScreenManager.Instance.Transit(new WinScreenFactory(new WinScreenContext(100, 3, false)), false);
                Step(3);
                break;
            case "fail":
                new FailScreenFactory(new FailScreenContext(3, () => { })).Instantiate();
                Step(3);
                break;
        }
        Assert.False(Time.Paused == (screen != "paused"));

        if (screen == "title")
        {
            Assert.True(Sounding("Music"));
        }
        var watcher = new WindowStateWatcher();
        // The window manager takes the focus away and iconifies the window.
        watcher.Apply(Host.Engine, focused: false, minimised: true);
        Step();
        Assert.True(Time.Paused, $"{screen}: minimised, but game time runs");
        double time = Time.SinceStartPrecise;
        Step(30);
        Assert.Equal(time, Time.SinceStartPrecise);
        Assert.False(Sounding("Music"), $"{screen}: music plays on while minimised");
        Assert.Equal(4, watcher.FrameRate(60));

        watcher.Apply(Host.Engine, focused: true, minimised: false);
        Step(2);
        if (pause != null)
        {
            // A stage in play (or paused already) waits behind its panel for the player.
            Assert.True(pause.IsPaused);
            Assert.True(Time.Paused);
            Assert.NotNull(pause.Panel);
            return;
        }
        Assert.False(Time.Paused, $"{screen}: back, but game time stands still");
        Step(10);
        Assert.True(Time.SinceStartPrecise > time);
    }
}
