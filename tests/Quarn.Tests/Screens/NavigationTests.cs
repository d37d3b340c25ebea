/*
 * Sends two requests to go back in one frame and checks that only one is carried out, then loses a
 * stage to show that the title can still return. The order matters: a surplus step back would show
 * in the screen history at once, and the lost stage then proves that the fail screen has a title
 * to go back to.
 */
using System;
using Kiln.Input;
using Kiln.Prefs;
using Kiln.UI;
using Project.Game.Stage.View;
using Project.Screen.Fail.View;
using Project.Screen.Navigator.View;
using Project.Screen.Title.View;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Screens;

/// <summary>The ways back from a screen, taken together, never leave the game without a title to come back to.</summary>
public class NavigationTests : ScreenTest
{
    [Theory]
    [InlineData("settings")]
    [InlineData("debug")]
    public void AClickOnBackAndEscInTheSameFrameGoBackOnceAndALostStageStillEndsOnTheTitle(string screen)
    {
        // Stored before the title opens, because the debug case clicks the debug menu's button on
        // it.
        PreferenceStore.SetString(Quarn.Core.DebugMenuUnlocker.debuggerModeKey, Quarn.Core.DebugMenuUnlocker.MarkerString);
        var title = OpenMain(4, 250);
        Click(screen == "settings" ? title.settingsButton! : title.debugMenuButton!);
        var back = Host.Find<NavigatorView>()!.button!;
        Assert.True(back.sceneObject.activeInHierarchy);
        var c = ((RectTransform)back.transform).GetScreenRect().center;
        Host.Pointer.MoveTo(c.X, c.Y);
        // The press gets a frame of its own, so that only the release is left to share a frame
        // with Esc.
        Host.Pointer.Press(c.X, c.Y);
        Step();
        // The release (a click on Back) and Esc land in one frame.
        Host.Pointer.Release();
        Host.Engine.Input.FeedKey(Key.Escape, true);
        Step();
        Host.Engine.Input.FeedKey(Key.Escape, false);
        Step(3);
        // One entry is the title alone; going back twice would have removed it too.
        Assert.Equal(1, ScreenManager.Instance.HistoryCount);
        Assert.IsType<TitleScreenView>(ScreenManager.Instance.CurrentModel);
        Assert.Null(Host.Find<NavigatorView>());

        // Into play, and lose: the fail screen's end must bring the title back over the same stage.
        Title.StartStage();
        Assert.True(Host.StepUntil(() => Host.Find<StageView>()?.state == StageState.Ingame, 60));
        var stage = Host.Find<StageView>()!;
        var body = stage.player!;
        // With a single life left, one launch that does not win is enough to lose.
        body.CurrentLife.Value = 1;
        Step(10);
        Host.Pointer.Press(270, 480);
        Step();
        for (int i = 1; i <= 6; i++)
        {
            // Six steps of (50, -33) carry the pull from (270, 480) to (570, 282), one frame each.
            Host.Pointer.MoveTo(270 + 50 * i, 480 - 33 * i);
            Step();
        }
        Host.Pointer.Release();
        Step();
        Assert.True(Host.StepUntil(() => Host.Find<FailScreenView>() != null, 900));
        Assert.True(Host.StepUntil(() => Host.Find<FailScreenView>() == null, 600));
        Step(3);
        Assert.NotNull(Host.Find<TitleScreenView>());
        var again = Host.Find<StageView>()!;
        // Losing must not advance the stage, so it is still 4.
        Assert.Equal(4, again.Context!.stage);
        Assert.DoesNotContain(Host.Errors(), l => l.Text.Contains("empty", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(1, ScreenManager.Instance.HistoryCount);
    }
}
