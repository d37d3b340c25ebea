/*
 * Puts the win screen over stage 6, leaves it so that a pop-up appears, then drags across that
 * pop-up and checks that the stage beneath is unchanged. The position, hearts and lives are read
 * only after the pop-up is up and a second has passed, so the later comparisons cover just the
 * drag and the click on LATER. Drag plays the gesture frame by frame.
 */
using System.Linq;
using System.Numerics;
using Project;
using Project.Game.Stage.View;
using Project.Screen.Popup.View;
using Project.Screen.Title.View;
using Project.Screen.Win;
using Project.Screen.Win.View;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Screens;

/// <summary>A modal lies over the stage and takes every pointer event while it is up.</summary>
public class ModalTests : ScreenTest
{
    [Fact]
    public void ADragOverTheRatingPopUpLaunchesNothingAndTheHeartStays()
    {
        OpenMain(5);
        var manager = PlayerDataManagerReference.GetInstance();
        // Progress moves from 5 to 6 and is saved before the win of stage 5 is shown, which is why
        // the stage behind the pop-up is expected to be 6.
        manager.data.currentStage += 1;
        manager.Save();
        ScreenManager.Instance.Transit(new WinScreenFactory(new WinScreenContext(100, 5, false)), false);
        var win = Host.Find<WinScreenView>()!;
        StepSeconds(4.1);
        Click(win.backButton!);
        var popup = Host.Find<PopupView>();
        Assert.NotNull(popup);
        // The new stage's body settles on its start.
        StepSeconds(1);
        var stage = Host.Find<StageView>()!;
        Assert.Equal(6, stage.Context!.stage);
        var body = stage.player!;
        var start = body.transform.position;
        int hearts = Host.FindAll<LifeUp>().Length;
        // With no hearts on the stage, the equal counts at the end would prove nothing.
        Assert.True(hearts > 0);
        int lives = body.CurrentLife.Value;

        // A full pull over the pop-up's veil, away from its buttons, and the release.
        Drag(new Vector2(270, 300), new Vector2(0, -250));
        StepSeconds(1);
        Assert.NotNull(Host.Find<PopupView>());
        Click(PopupButton("LATER"));
        StepSeconds(2);
        Assert.Equal(lives, body.CurrentLife.Value);
        Assert.Equal(start, body.transform.position);
        Assert.Equal(hearts, Host.FindAll<LifeUp>().Length);
        Assert.NotNull(Host.Find<TitleScreenView>());
        Assert.Equal(StageState.Ingame, stage.state);
        Assert.False(Host.FindAll<StagePause>().Single().Bar!.sceneObject.activeInHierarchy);
    }

    private void Drag(Vector2 from, Vector2 by)
    {
        Host.Pointer.MoveTo(from.X, from.Y);
        Host.Pointer.Press(from.X, from.Y);
        Step();
        for (int i = 1; i <= 6; i++)
        {
            // The 6f keeps the division fractional; i / 6 in integers would stay 0 until the last
            // step. From y 300 by -250 the pointer passes about 258 first and ends at 50.
            var p = from + by * (i / 6f);
            Host.Pointer.MoveTo(p.X, p.Y);
            Step();
        }
        Host.Pointer.Release();
        Step();
    }
}
