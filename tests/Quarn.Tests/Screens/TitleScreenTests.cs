/*
 * Covers the title screen and the stage behind it: what they take from the stored record, what
 * hides the title and what replaces both. Starting or dragging only deactivates the title, while
 * the screen stack and the stage stay. Going to another screen removes title and stage together,
 * and coming back builds new ones from the record. The tests therefore compare object identity and
 * stack state as well as the texts.
 */
using System.Numerics;
using Kiln;
using Project.Game;
using Project.Screen.DebugMenu;
using Project.Screen.Settings;
using Project.Screen.Title;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Screens;

public class TitleScreenTests : ScreenTest
{
    [Fact]
    public void FirstRunShowsStageOneAndNoCoins()
    {
        // No record is stored, so the title falls back to stage 1 and 0 coins.
        var title = OpenMain();
        Assert.Equal("Stage 1", title.stageText!.text);
        Assert.Equal("0", title.coinText!.text);
        var stage = Assert.Single(Stages);
        Assert.Equal(1, stage.Context!.stage);
    }

    [Fact]
    public void StoredRecordIsShownAndItsStageBuilt()
    {
        var title = OpenMain(12, 350);
        Assert.Equal("Stage 12", title.stageText!.text);
        Assert.Equal("350", title.coinText!.text);
        Assert.Equal(12, Assert.Single(Stages).Context!.stage);
    }

    [Fact]
    public void StartHidesTheTitleAndKeepsTheStack()
    {
        var title = OpenMain(3);
        var stage = Assert.Single(Stages);
        Click(title.startButton!);
        Assert.False(title.sceneObject.activeSelf);
        // Starting play is not a screen change: the title's factory remains the current one, with
        // a single history entry.
        Assert.Equal(1, ScreenManager.Instance.HistoryCount);
        Assert.IsType<TitleScreenFactory>(ScreenManager.Instance.CurrentFactory);
        Assert.True(stage.Exists());

        // What the win and fail screens do on their way out.
        GameEvent.GoHome.OnNext();
        ScreenManager.Instance.Root();
        Step();
        Assert.True(Title.sceneObject.activeInHierarchy);
        // The way home builds a new title and a new stage; the hidden ones are not shown again.
        Assert.NotSame(title, Title);
        Assert.NotSame(stage, Assert.Single(Stages));
    }

    [Fact]
    public void DraggingOnTheStageHidesTheTitle()
    {
        var title = OpenMain();
        Host.Pointer.Drag(new Vector2(270, 480), new Vector2(270, 330));
        // Checked before the release, so the title must already give way during the drag.
        Assert.False(title.sceneObject.activeSelf);
        Host.Pointer.Release();
        Step();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LeavingForAnotherScreenTakesTheStageAlongAndBackBuildsOne(bool settings)
    {
        var title = OpenMain(4);
        if (settings)
        {
            Click(title.settingsButton!);
            Assert.IsType<SettingScreenFactory>(ScreenManager.Instance.CurrentFactory);
        }
        else
        {
            // The debug button stays hidden until unlocked; its action is what the button runs.
            title.GoToDebugMenu();
            // The direct call gets a step before the stack is read; the click branch reads it
            // right after the click.
            Step();
            Assert.IsType<DebugMenuScreenFactory>(ScreenManager.Instance.CurrentFactory);
        }
        Step();
        Assert.Empty(Stages);
        Assert.Null(Host.Find<Project.Screen.Title.View.TitleScreenView>());

        ScreenManager.Instance.Back();
        Step(2);
        // The stage number survives the trip because the new title reads the same record.
        Assert.Equal(4, Assert.Single(Stages).Context!.stage);
        Assert.Equal("Stage 4", Title.stageText!.text);
    }
}
