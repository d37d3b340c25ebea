using System;
using System.Linq;
using System.Numerics;
using Kiln;
using Kiln.Input;
using Kiln.Raylib;
using Kiln.UI;
using Project;
using Project.Game.Stage.View;
using Project.Screen.Navigator.View;
using Project.Screen.Settings.View;
using Project.Screen.Title.View;
using Quarn.Core.Sound;
using Quarn.Desktop;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// Pausing a stage in play, by every path a player has: Esc, P, the play bar's button, the window losing focus and
/// the window being minimised. A paused flight must carry on exactly as if it had never stopped.
/// </summary>
public class PauseTests : StageTest
{
    /// <summary>
    /// Looked up on each use because a restart replaces the stage; a kept reference would still
    /// point at the old stage's component.
    /// </summary>
    private StagePause Pause => Stage.GetComponent<StagePause>()!;

    [Theory]
    [InlineData("escape")]
    [InlineData("p")]
    [InlineData("space")]
    [InlineData("button")]
    [InlineData("focus")]
    [InlineData("minimise")]
    public void EveryPathPausesAndShowsThePanel(string path)
    {
        FocusPause.Install();
        LaunchAndFly();
        // Only the life in this snapshot is compared later, since the body may fly on while the
        // pausing input is delivered. Position and velocity are held against atPause instead.
        var before = Now();
        PauseBy(Host, Pause, path);
        Assert.True(Pause.IsPaused);
        Assert.True(Time.Paused);
        var panel = Pause.Panel;
        Assert.NotNull(panel);
        Assert.Equal("Stage 1", panel!.stageText!.text);
        var atPause = Now();
        Step(30);
        Assert.Equal(atPause, Now());
        // The paused body still counts as moving: its velocity is kept, not zeroed, so the flight
        // has something to resume with.
        Assert.True(Body.IsMoving());
        Assert.Equal(before.life, Body.CurrentLife.Value);
        Host.Click(panel.resumeButton!);
        Assert.False(Pause.IsPaused);
        Assert.False(Time.Paused);
        Assert.False(panel.Exists());
    }

    /// <summary>Into play on stage 1 and one launch at the enemy; returns once the body is three frames into its flight.</summary>
    private void LaunchAndFly()
    {
        Play(1, 250);
        var enemy = Host.FindAll<EnemyNormal>().First();
        Launch(DragTowards(enemy.transform.position));
        Step(3);
        Assert.True(Body.IsMoving());
    }

    /// <summary>
    /// Static and given its host, so that a test class without the StageTest base can call it too.
    /// The window paths run one frame after the change of state.
    /// </summary>
    internal static void PauseBy(HeadlessHost host, StagePause pause, string path)
    {
        switch (path)
        {
            case "escape":
                host.PressKey(Key.Escape);
                break;
            case "p":
                host.PressKey(Key.P);
                break;
            case "space":
                host.PressKey(Key.Space);
                break;
            case "button":
                host.Click(pause.Bar!.pauseButton!);
                break;
            case "focus":
                new WindowStateWatcher().Apply(host.Engine, focused: false, minimised: false);
                host.Step();
                break;
            case "minimise":
                new WindowStateWatcher().Apply(host.Engine, focused: true, minimised: true);
                host.Step();
                break;
            // A misspelt path in a test's data fails here instead of passing as a pause that was
            // never asked for.
            default:
                throw new ArgumentException(path);
        }
    }

    /// <summary>
    /// Tuples compare by value, so Assert.Equal on two snapshots demands exactly equal floats, with
    /// no tolerance for drift.
    /// </summary>
    private (Vector3 position, Vector3 velocity, int life) Now() => (Body.transform.position, Body.Rb!.velocity, Body.CurrentLife.Value);

    [Fact]
    public void EscOnThePanelResumesAndTheKeyThatPausedDoesNotAlsoResume()
    {
        LaunchAndFly();
        // Feeds the key down without letting go. The first frame pauses, and the five after it,
        // with the key still held, must not be read as new presses that resume.
        Host.Engine.Input.FeedKey(Key.Escape, true);
        Step();
        Assert.True(Pause.IsPaused);
        Step(5);
        Assert.True(Pause.IsPaused);
        // The release gets a frame of its own, so that the next Escape counts as a fresh press.
        Host.Engine.Input.FeedKey(Key.Escape, false);
        Step();
        Host.PressKey(Key.Escape);
        Assert.False(Pause.IsPaused);
        Step(2);
        Assert.False(Pause.IsPaused);
    }

    [Fact]
    public void SpaceResumesWhateverButtonLedToThePanel()
    {
        LaunchAndFly();
        // The pause button stays selected after its tap, and Space submits the selected button: it must still resume.
        Host.Click(Pause.Bar!.pauseButton!);
        Assert.True(Pause.IsPaused);
        Host.PressKey(Key.Space);
        Assert.False(Pause.IsPaused);

        // Back from the settings, likewise.
        Host.PressKey(Key.Space);
        Assert.True(Pause.IsPaused);
        Host.Click(Pause.Panel!.settingsButton!);
        Host.PressKey(Key.Escape);
        Assert.True(Pause.Panel!.sceneObject.activeSelf);
        Host.PressKey(Key.Space);
        Assert.False(Pause.IsPaused);
        // The settings button was the last one tapped on the panel. Had Space submitted it, the
        // settings would have opened again, hence this check beside the one on the pause.
        Assert.False(Pause.SettingsOpen);
    }

    [Fact]
    public void TheLifeCheckTimerWaitsOutThePause()
    {
        // The life check after a launch waits 0.1 s of game time before it looks at the body: a pause of seconds
        // inside that wait must not end it.
        Play(1);
        Launch(new Vector2(0, -100));
        Host.PressKey(Key.P);
        Assert.True(Pause.IsPaused);
        // Ten seconds at sixty frames a second, a hundred times the wait. Life reads 4 because the
        // launch itself took one of the 5, and it must still read 4 after the body comes to rest.
        Step(600);
        Assert.Equal(4, Body.CurrentLife.Value);
        Assert.True(Body.IsMoving());
        Host.PressKey(Key.P);
        Assert.True(StepUntilRest());
        Assert.Equal(4, Body.CurrentLife.Value);
        Assert.True(Body.isAlive);
    }

    [Fact]
    public void WhilePausedThePointerNeitherAimsNorLaunches()
    {
        Play(1);
        Host.PressKey(Key.Escape);
        Assert.False(Pause.IsPaused);
        Launch(new Vector2(0, -30)); // a touch below the threshold starts play and costs nothing
        Host.PressKey(Key.Escape);
        Assert.True(Pause.IsPaused);
        // The same pull outside a pause gives a direction longer than 6, so the zero below shows
        // that the pointer was ignored and not that the drag was too short.
        Aim(new Vector2(0, -300));
        Assert.Equal(Vector3.Zero, Body.CurrentDir);
        Release();
        Assert.Equal(5, Body.CurrentLife.Value);
        Assert.False(Body.IsMoving());
    }

    [Fact]
    public void APullInProgressIsDroppedByThePauseAndItsReleaseLaunchesNothing()
    {
        Play(1);
        Aim(new Vector2(0, -300));
        Assert.True(Body.CurrentDir.Length() > 6f);
        new WindowStateWatcher().Apply(Host.Engine, focused: false, minimised: false);
        Assert.False(Pause.IsPaused, "no focus pause without the desktop's component");
        FocusPause.Install();
        new WindowStateWatcher().Apply(Host.Engine, focused: false, minimised: false);
        Assert.True(Pause.IsPaused);
        // The aim is cleared as the pause begins, with no frame stepped in between, so the release
        // that follows finds no pull to launch.
        Assert.Equal(Vector3.Zero, Body.CurrentDir);
        Release();
        Host.Click(Pause.Panel!.resumeButton!);
        // Thirty frames after resuming give a launch that was merely postponed time to show itself
        // in the life count or the movement.
        Step(30);
        Assert.Equal(5, Body.CurrentLife.Value);
        Assert.False(Body.IsMoving());
    }

    [Fact]
    public void NothingPausesBeforePlayBeginsOrAfterTheStageEnds()
    {
        Play(1);
        Host.PressKey(Key.Escape);
        Host.PressKey(Key.P);
        FocusPause.Install();
        var window = new WindowStateWatcher();
        window.Apply(Host.Engine, focused: false, minimised: true);
        Assert.False(Pause.IsPaused);
        Assert.True(Host.Find<TitleScreenView>()!.sceneObject.activeSelf);
        Assert.False(Pause.Bar!.sceneObject.activeSelf);
        // Minimised, the title holds still (no panel: there is no play to come back to) and runs on when it is back.
        Assert.True(Time.Paused);
        window.Apply(Host.Engine, focused: true, minimised: false);
        Assert.False(Time.Paused);

        Host.Click(Host.Find<TitleScreenView>()!.startButton!);
        Assert.True(Pause.Bar!.sceneObject.activeSelf);
        Assert.Equal("Stage 1", Pause.Bar.stageText!.text);
        Body.CurrentLife.Value = 0;
        Host.StepUntil(() => Stage.state == StageState.End, 60);
        Host.PressKey(Key.Escape);
        Assert.False(Pause.IsPaused);
        Assert.False(Time.Paused);
    }

    [Fact]
    public void SoundsArePausedAndComeBack()
    {
        LaunchAndFly();
        SoundManager.PlayLocalSound("Hit");
        // ToList fixes the set of sources while they sound. Left lazy, the filter would run again
        // during the pause, find nothing playing, and let the checks pass on an empty sequence.
        var playing = Host.FindAll<Kiln.Audio.AudioSource>().Where(s => s.isPlaying).ToList();
        Assert.NotEmpty(playing);
        Host.PressKey(Key.P);
        Assert.All(playing, s => Assert.False(s.isPlaying));
        Host.PressKey(Key.P);
        Assert.All(playing, s => Assert.True(s.isPlaying));
    }

    [Fact]
    public void TheTapOfThePauseButtonPlaysOutWhileTheStageSoundsWait()
    {
        LaunchAndFly();
        SoundManager.PlayLocalSound("Hit");
        Host.Click(Pause.Bar!.pauseButton!);
        Assert.True(Pause.IsPaused);
        // Gathered after the click so that the source playing the tap is among them. Clips are
        // told apart by name: the tap must sound on while the hit waits.
        var sources = Host.FindAll<Kiln.Audio.AudioSource>();
        Assert.Contains(sources, s => s.isPlaying && s.clip!.name.Contains("Tap", StringComparison.Ordinal));
        Assert.DoesNotContain(sources, s => s.isPlaying && s.clip!.name.Contains("Hit", StringComparison.Ordinal));
    }

    /// <summary>The active children of the play bar's slot, in drawing order, by name.</summary>
    private string SlotOrder() => string.Join(",", Enumerable.Range(0, Pause.Bar!.transform.parent!.childCount)
        .Select(i => Pause.Bar.transform.parent!.GetChild(i).sceneObject)
        .Where(o => o.activeSelf || o == Pause.Bar.sceneObject)
        .Select(o => o.name));

    [Fact]
    public void ALaterStagePlaysWithTheBarOfAnEarlierOneAsIfItWereNew()
    {
        Play(4, 250);
        var fresh = Pause.Bar!;
        Assert.False(fresh.sceneObject.activeSelf);
        string freshOrder = SlotOrder();
        string templateText = fresh.stageText!.text;
        Host.Click(Host.Find<TitleScreenView>()!.startButton!);
        Assert.Equal("Stage 4", fresh.stageText!.text);
        var bars = new System.Collections.Generic.List<PlayBarView> { fresh };
        for (int round = 0; round < 3; round++)
        {
            // Paused by the bar's own button (which it then holds as selected), then restarted from the panel.
            Host.Click(Pause.Bar!.pauseButton!);
            Assert.True(Pause.IsPaused);
            Host.Click(Pause.Panel!.restartButton!);
            Host.StepUntil(() => Host.FindAll<StageView>().Length == 1 && Stage.state == StageState.Ingame, 30);
            bars.Add(Pause.Bar!);
        }
        // From the third stage on, each plays with the bar of the stage before last; one waits, hidden, meanwhile.
        Assert.Same(bars[0], bars[2]);
        Assert.Same(bars[1], bars[3]);
        Assert.Equal(1, PlayBarView.SpareCount);
        Assert.False(bars[2].sceneObject.activeSelf);

        // The reused bar: where a new one goes in its slot, nothing selected, unpressed, one pause per click.
        var bar = Pause.Bar!;
        Assert.True(bar.sceneObject.activeSelf);
        Assert.Equal("Stage 4", bar.stageText!.text);
        Assert.Null(EventSystem.current!.currentSelectedGameObject);
        Assert.Equal(1f, ((RectTransform)bar.pauseButton!.transform).feedbackScale);
        Host.Click(bar.pauseButton!);
        Assert.True(Pause.IsPaused);
        Assert.Single(Host.FindAll<Project.Screen.Pause.View.PauseScreenView>());
        Host.Click(Pause.Panel!.resumeButton!);
        Assert.False(Pause.IsPaused);

        // Pressed and let go off the button: no pause, but the button is selected as the stage goes, and two stages
        // later, with this bar back, nothing is selected, as with a new bar.
        var centre = ((RectTransform)bar.pauseButton!.transform).GetScreenRect().center;
        Host.Pointer.MoveTo(centre.X, centre.Y);
        Host.Pointer.Press(centre.X, centre.Y);
        Step();
        Host.Pointer.MoveTo(centre.X, centre.Y + 400f);
        Step();
        Host.Pointer.Release();
        Step();
        Assert.False(Pause.IsPaused);
        Assert.Same(bar.pauseButton.sceneObject, EventSystem.current!.currentSelectedGameObject);
        for (int round = 0; round < 2; round++)
        {
            Project.Game.GameEvent.GoHome.OnNext();
            Quarn.Core.ScreenManager.Instance.Root();
            Step();
            Host.StepUntil(() => Host.FindAll<StageView>().Length == 1 && Stage.state == StageState.Ingame, 30);
            // Into play without a press anywhere (a press would move the selection): what START does.
            Host.Find<TitleScreenView>()!.StartStage();
            Step();
        }
        Assert.Same(bar, Pause.Bar);
        Assert.True(bar.sceneObject.activeSelf);
        Assert.Null(EventSystem.current!.currentSelectedGameObject);

        // Home: the title's new stage gets a parked bar, hidden and with the template's text until play begins.
        Host.Click(bar.pauseButton!);
        Host.Click(Pause.Panel!.homeButton!);
        Host.StepUntil(() => Host.FindAll<StageView>().Length == 1 && Stage.state == StageState.Ingame, 30);
        Assert.Contains(Pause.Bar!, bars);
        Assert.False(Pause.Bar!.sceneObject.activeSelf);
        Assert.Equal(templateText, Pause.Bar.stageText!.text);
        Assert.Equal(freshOrder, SlotOrder());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RestartPlaysTheSameStageAgainAtNoCost(bool byKey)
    {
        Play(4, 250);
        Launch(new Vector2(0, -300));
        Assert.Equal(4, Body.CurrentLife.Value);
        var old = Stage;
        Host.PressKey(Key.Escape);
        if (byKey)
        {
            Host.PressKey(Key.R);
        }
        else
        {
            Host.Click(Pause.Panel!.restartButton!);
        }
        // The count is tested first, so the state is read only when a single stage view exists and
        // the old and new stages cannot be confused during the reload.
        Host.StepUntil(() => Host.FindAll<StageView>().Length == 1 && Stage.state == StageState.Ingame, 30);
        Assert.False(old.Exists());
        Assert.Equal(4, Stage.Context!.stage);
        Assert.Equal(5, Body.CurrentLife.Value);
        var record = PlayerDataManagerReference.GetInstance().data;
        Assert.Equal(4, record.currentStage);
        Assert.Equal(250, record.numberOfCoins);
        Assert.False(Time.Paused);
        // Straight back into play: the title is not in the way, the bar is up, and the next pause works.
        Assert.Null(Host.Find<TitleScreenView>());
        Assert.True(Pause.Bar!.sceneObject.activeSelf);
        Assert.Equal("Stage 4", Pause.Bar.stageText!.text);
        Host.PressKey(Key.P);
        Assert.True(Pause.IsPaused);
        // A restart reports a fresh start, and no stage ended.
        Assert.Equal(2, Reports.Reports.Count(r => r.Event == "game_started"));
        Assert.DoesNotContain(Reports.Reports, r => r.Event == "game_finished");
    }

    [Fact]
    public void HomeGoesBackToTheTitleOverTheSameStage()
    {
        Play(3, 120);
        Launch(new Vector2(0, -300));
        Host.PressKey(Key.Escape);
        Host.Click(Pause.Panel!.homeButton!);
        Step(2);
        var title = Host.Find<TitleScreenView>();
        Assert.NotNull(title);
        Assert.Equal("Stage 3", title!.stageText!.text);
        Assert.Equal("120", title.coinText!.text);
        // Single also fails if going home left the paused stage behind next to the one under the
        // title.
        Assert.Single(Host.FindAll<StageView>());
        Assert.False(Time.Paused);
        Assert.False(Pause.IsPaused);
    }

    [Fact]
    public void SettingsOpenOverThePauseAndBackReturnsToIt()
    {
        LaunchAndFly();
        Host.PressKey(Key.Escape);
        var atPause = Now();
        Host.Click(Pause.Panel!.settingsButton!);
        var settings = Host.Find<SettingScreenView>();
        Assert.NotNull(settings);
        Assert.False(Pause.Panel!.sceneObject.activeSelf);
        Host.Click(settings!.soundEffectToggle!);
        Assert.Equal(0f, SoundManager.GlobalSoundsVolume);
        // Esc in the settings is their back button, and it comes back to the panel, still paused.
        Host.PressKey(Key.Escape);
        Assert.Null(Host.Find<SettingScreenView>());
        Assert.Null(Host.Find<NavigatorView>());
        Assert.True(Pause.IsPaused);
        Assert.True(Pause.Panel!.sceneObject.activeSelf);
        Assert.Equal(atPause, Now());
        // Single throws if the trip to the settings had loaded a second stage.
        Assert.Same(Stage, Host.FindAll<StageView>().Single());
        Host.PressKey(Key.Escape);
        Assert.False(Pause.IsPaused);
        Assert.Equal(atPause.life, Body.CurrentLife.Value);
    }

    [Fact]
    public void AResetInTheSettingsOverThePauseEndsAtTheTitleOfStageOne()
    {
        Play(6, 500);
        Launch(new Vector2(0, -300));
        Host.PressKey(Key.Escape);
        Host.Click(Pause.Panel!.settingsButton!);
        Host.Click(Host.Find<SettingScreenView>()!.resetButton!);
        // The popup's buttons are told apart by their label; Single fails if none or several read
        // YES.
        var yes = Host.Find<Project.Screen.Popup.View.PopupView>()!.GetComponentsInChildren<Button>()
            .Single(b => b.GetComponentInChildren<Text>()?.text == "YES");
        Host.Click(yes);
        // Going back leads to the title here, not to the pause panel, because the reset has wiped
        // the progress that the paused stage 6 belonged to.
        Host.Click(Host.Find<NavigatorView>()!.button!);
        Step(2);
        var title = Host.Find<TitleScreenView>();
        Assert.NotNull(title);
        Assert.Equal("Stage 1", title!.stageText!.text);
        Assert.Equal(1, Stage.Context!.stage);
        Assert.False(Time.Paused);
    }

    [Fact]
    public void TheBuiltInPlayerBacksOutOfTheSettingsAndResumes()
    {
        LaunchAndFly();
        Host.PressKey(Key.P);
        Host.Click(Pause.Panel!.settingsButton!);
        Assert.True(Pause.SettingsOpen);
        var player = new Quarn.Dev.Autoplayer(7);
        // The condition is also the player's turn: each evaluation lets it act, then asks whether
        // the pause is over. It must leave the settings first and then need a single tap on
        // resume, within 300 frames.
        Assert.True(Host.StepUntil(() =>
        {
            player.BeforeFrame(Host.Engine);
            return !Pause.IsPaused;
        }, 300));
        Assert.Equal(1, player.ResumeTaps);
        Assert.Null(Host.Find<SettingScreenView>());
        Assert.False(Time.Paused);
    }

    [Fact]
    public void AStageTakenDownWhilePausedLeavesTheGameRunning()
    {
        LaunchAndFly();
        Host.PressKey(Key.P);
        Assert.True(Time.Paused);
        // Raises the event directly, past the panel's home button. Time.Paused is shared by the
        // whole game, so a stage that goes away while paused has to clear it or the next screen
        // would stand still.
        Project.Game.GameEvent.GoHome.OnNext();
        Step(2);
        Assert.False(Time.Paused);
        Assert.Null(Host.Find<Project.Screen.Pause.View.PauseScreenView>());
    }
}
