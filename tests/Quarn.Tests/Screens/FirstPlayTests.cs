using Kiln;
using Kiln.Input;
using Kiln.Prefs;
using Project.Game.Stage.View;
using Project.Screen.Settings;
using Project.Screen.Settings.View;
using Project.UI;
using Xunit;

namespace Quarn.Tests.Screens;

/// <summary>What a first-time player sees: the lives from the start of play, and the how-to-play hint once.</summary>
public class FirstPlayTests : ScreenTest
{
    [Fact]
    public void TheLivesShowAsSoonAsPlayBeginsByTheStartButton()
    {
        var title = OpenMain(1);
        var hud = InGameUI.Instance!;
        Assert.DoesNotContain(hud.Hearts, h => h.sceneObject.activeInHierarchy);
        title.StartStage();
        Step();
        Assert.Equal(5, System.Linq.Enumerable.Count(hud.Hearts, h => h.sceneObject.activeInHierarchy));
    }

    [Fact]
    public void TheHintShowsOnTheFirstPlayGoesWithTheFirstLaunchAndComesBackFromTheSettings()
    {
        var title = OpenMain(1);
        Assert.Null(FirstRunHint.Current);
        title.StartStage();
        Step();
        Assert.NotNull(FirstRunHint.Current);
        // It takes no taps: a drag through it aims and launches.
        Step(60);
        var from = new System.Numerics.Vector2(270, 200);
        Host.Pointer.Drag(from, from + new System.Numerics.Vector2(0, -300), 6);
        Step(2);
        Assert.Null(FirstRunHint.Current);
        Assert.True(PlayerSettings.HintSeen);
        Assert.Equal(4, Host.Find<StageView>()!.player!.CurrentLife.Value);

        // Not on the next play.
        StagePause.Current!.Home();
        Step(3);
        Title.StartStage();
        Step(2);
        Assert.Null(FirstRunHint.Current);

        // "How to play" in the settings brings it back for the next play.
        StagePause.Current!.Home();
        Step(3);
        Title.GoToSettings();
        Step(2);
        Host.Find<MoreSettingsView>()!.HowToPlay!.Press();
        Host.PressKey(Key.Escape);
        Step(2);
        Title.StartStage();
        Step(2);
        Assert.NotNull(FirstRunHint.Current);
    }

    [Fact]
    public void FullScreenIsRememberedAcrossRuns()
    {
        OpenMain(1);
        Screen.FullScreen = true;
        Step(2);
        Assert.True(PlayerSettings.FullScreen);
        PreferenceStore.Save();
        Host.Dispose();
        using var again = new HeadlessHost(TestGame.Options(DataDirectory.DefaultContentRoot(), DataDir));
        Assert.False(Screen.FullScreen);
        again.LoadScene("Main");
        again.Step(3);
        Assert.True(Screen.FullScreen);
    }
}
