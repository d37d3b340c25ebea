/*
 * Runs whole stages in a headless host and checks how the stored player record, the stage view,
 * the screens and the game reports move together. Each test enters play through the inherited
 * Play, then forces an outcome by killing enemies, launching the body on its last life or raising
 * GoHome. The host must then be stepped before results are read, because wins, screen changes and
 * object removal take effect as frames run. The record decides which stage is built, and only a
 * win moves it on.
 */
using System;
using System.Linq;
using Kiln;
using Kiln.Prefs;
using Project;
using Project.Game;
using Project.Game.Stage;
using Project.Game.Stage.View;
using Project.Screen.Fail.View;
using Project.Screen.Win;
using Project.Screen.Win.Model;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>Setting a stage up from the record, winning it, losing it, and clearing it on the way home.</summary>
public class StageFlowTests : StageTest
{
    /// <summary>
    /// Fetched through the manager at each use, so an assertion sees the data as it stands after
    /// the steps before it.
    /// </summary>
    private static PlayerTransaction Record => PlayerDataManagerReference.GetInstance().data;

    /// <summary>
    /// Kills by calling Die directly, with no contact needed, so the outcome doesn't depend on aim.
    /// FindAll hands back an array, so deaths during the loop don't disturb it. The closing step
    /// gives the stage a frame to handle its end, which callers assert on straight away.
    /// </summary>
    private void KillAllEnemies()
    {
        foreach (var e in Host.FindAll<EnemyNormal>())
        {
            e.Die();
        }
        Step();
    }

    /// <summary>
    /// The cases fit a cycle of forty templates, index (stage - 1) % 40: stage 41 gives 0, so
    /// Stage01, and 63 gives 62 % 40 = 22, so Stage23. The context keeps the unwrapped number.
    /// </summary>
    [Theory]
    [InlineData(1, "Stage01")]
    [InlineData(5, "Stage05")]
    [InlineData(6, "Stage06")]
    [InlineData(21, "Stage21")]
    [InlineData(30, "Stage30")]
    [InlineData(31, "Stage31")]
    [InlineData(40, "Stage40")]
    [InlineData(41, "Stage01")]
    [InlineData(63, "Stage23")]
    public void TheRecordedStagePicksItsTemplateInTurn(int stage, string template)
    {
        var view = Play(stage);
        Assert.StartsWith(template, view.CurrentStage!.name, StringComparison.Ordinal);
        Assert.Equal(stage, view.Context!.stage);
        // Comparing the whole list also proves that setting up a stage reports one start and
        // nothing else.
        Assert.Equal(new[] { ("game_started", stage.ToString(System.Globalization.CultureInfo.InvariantCulture)) },
            Reports.Reports.Select(r => (r.Event, r.Level!)));
        Assert.Same(view.transform, view.CurrentStage.transform.parent);
        var start = view.CurrentStage.playerPos;
        Assert.Equal(start.X, Body.transform.position.X, 3);
        Assert.Equal(start.Z, Body.transform.position.Z, 3);
        // Height is held to one decimal place only, against three for the ground position.
        Assert.Equal(start.Y, Body.transform.position.Y, 1);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    [InlineData(7, 0)]
    public void TheCatalogueRepeatsFromItsFirstTemplate(int stage, int index)
    {
        Play(1);
        var master = StageMaster.Instance!;
        // Cut to three templates, the cycle is short enough to check by hand: stage 4 gives (4 -
        // 1) % 3 = 0 and stage 7 gives 6 % 3 = 0. The index counts from zero while template names
        // count from one, hence index + 1 below.
        master.stages.RemoveRange(3, master.stages.Count - 3);
        Assert.Equal(index, master.IndexOf(stage));
        var data = master.CreateStage(stage);
        Assert.StartsWith($"Stage0{index + 1}", data.name, StringComparison.Ordinal);
    }

    /// <summary>
    /// Zero and negative numbers fall outside the cycle, so they must be caught first. The fallback
    /// leaves a warning in the log rather than stopping play.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-4)]
    public void AStoredStageBelowOnePlaysTheFirstStage(int stage)
    {
        var view = Play(stage);
        Assert.StartsWith("Stage01", view.CurrentStage!.name, StringComparison.Ordinal);
        Assert.Contains(Host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("playing stage 1", StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyCatalogueIsOneErrorNamingTheScene()
    {
        Play(1);
        StageMaster.Instance!.stages.Clear();
        var e = Assert.Throws<InvalidOperationException>(() => StageMaster.Instance.CreateStage(1));
        Assert.Contains("\"Main\"", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheStageCountsItsEnemiesTwoFramesAfterItIsSetUp()
    {
        var view = Play(29);
        Assert.Equal(StageState.Ingame, view.state);
        Assert.Equal(4, view.RemainingEnemies);
        Assert.Equal(1, view.CurrentStage!.CameraDistance);
        Assert.Equal(new System.Numerics.Vector3(0, 23.5f, -12.3f), view.cameraView!.cameraTranform!.localPosition);
    }

    [Fact]
    public void WinningStageFourAddsTheRewardSavesAndTellsTheWinScreen()
    {
        Play(4, 250);
        KillAllEnemies();
        Assert.Equal(StageState.End, Stage.state);
        Assert.Equal(5, Record.currentStage);
        // 250 coins at the start plus the reward of 100.
        Assert.Equal(350, Record.numberOfCoins);
        Assert.Contains("\"currentStage\":5", PreferenceStore.GetString("PlayerData", ""), StringComparison.Ordinal);
        Assert.IsType<WinScreenFactory>(ScreenManager.Instance.CurrentFactory);
        var model = Assert.IsType<WinScreenModel>(ScreenManager.Instance.CurrentModel);
        // The model describes the stage just won, 4, although the record already points at 5.
        Assert.Equal(4, model.context.stage);
        Assert.Equal(100, model.context.coin);
        Assert.False(model.context.isTimeUp);
        var finished = Reports.Reports.Single(r => r.Event == "game_finished");
        Assert.Equal(true, finished.Completed);
        Assert.Equal(100f, finished.Score);
    }

    [Fact]
    public void TheLastShotThatKillsTheLastEnemyWinsEvenWhenTheBodyThenDies()
    {
        Play(1);
        var body = Body;
        // With one life left, this launch spends the last one, so the win and the body's death
        // compete for the same shot.
        body.CurrentLife.Value = 1;
        Step(10);
        var enemy = Host.Find<EnemyNormal>()!;
        Launch(DragTowards(enemy.transform.position));
        // Long enough for the hit, the body coming to rest and the life check after it; a late
        // loss would show up as a second finish report or a fail screen.
        Host.StepSeconds(4);
        Assert.False(body.isAlive);
        Assert.Equal(2, Record.currentStage);
        Assert.Single(Reports.Reports, r => r.Event == "game_finished");
        Assert.Null(Host.Find<FailScreenView>());
    }

    [Fact]
    public void LosingLeavesTheRecordAndTheTitleComesBackOverTheSameStage()
    {
        Play(4, 250);
        var first = Stage;
        var body = Body;
        body.CurrentLife.Value = 1;
        Step(10);
        Launch(new System.Numerics.Vector2(300f, -200f));
        // The result of the wait is not checked here; if the body were still alive at the limit,
        // the assertions on the end state would fail.
        Host.StepUntil(() => !body.isAlive, 600);
        Assert.Equal(StageState.End, first.state);
        Assert.Equal(4, Record.currentStage);
        Assert.Equal(250, Record.numberOfCoins);
        Assert.False(GameStatus.stageSceneLoaded);
        var fail = Host.Find<FailScreenView>()!;
        Assert.Equal(4, fail.Context!.stage);
        var finished = Reports.Reports.Single(r => r.Event == "game_finished");
        Assert.Equal(false, finished.Completed);
        Assert.Equal(0f, finished.Score);
        Assert.Null(finished.Properties);
        // Together with the next wait this brackets the interlude: still there after 4.5 s, over
        // by 4.7 s plus three frames for the swap.
        Host.StepSeconds(4.5);
        Assert.True(first.Exists(), "the interlude is still running");
        Host.StepSeconds(0.2);
        Step(3);
        Assert.False(first.Exists());
        Assert.False(fail.Exists());
        // A new view with the same stage number, not the old object, which is why a second start
        // is reported for level 4.
        var again = Stage;
        Assert.Equal(4, again.Context!.stage);
        Assert.Equal(2, Reports.Reports.Count(r => r.Event == "game_started" && r.Level == "4"));
    }

    [Fact]
    public void ADebugStageViewAlwaysPlaysItsOwnStageButAdvancesTheRecord()
    {
        // The flags go on the loaded prefab before Play, so the view instantiated from it carries
        // them from its first frame.
        var template = Resources.Load<StageView>("Prefabs/Game/Stage/StageView")!;
        template.isDebug = true;
        template.debugLevel = 7;
        var view = Play(4);
        Assert.Equal(7, view.Context!.stage);
        Assert.StartsWith("Stage07", view.CurrentStage!.name, StringComparison.Ordinal);
        Assert.Equal(new[] { "7" }, Reports.Reports.Where(r => r.Event == "game_started").Select(r => r.Level));
        KillAllEnemies();
        Assert.Equal(5, Record.currentStage);
        // The win screen takes its number from the record's stage, 4, not from the debug level 7
        // that was played.
        Assert.Equal(4, Assert.IsType<WinScreenModel>(ScreenManager.Instance.CurrentModel).context.stage);
    }

    [Fact]
    public void GoingHomeClearsEveryLiveStageAndEverythingItMade()
    {
        var a = Play(1);
        // Built straight from the factory, so a second stage lives beside the first and clearing
        // has more than one to deal with.
        var b = (StageView)new StageFactory(new StageContext(2)).Instantiate();
        Step(3);
        // Collected while both stages are alive, since their members can't be relied on once the
        // views are gone.
        var made = new EngineObject[]
        {
            a.CurrentStage!.sceneObject, a.player!.sceneObject, a.Controller!.sceneObject,
            b.CurrentStage!.sceneObject, b.player!.sceneObject, b.Controller!.sceneObject, b.cameraView!.sceneObject,
        };
        Assert.All(made, o => Assert.True(o.Exists()));
        GameEvent.GoHome.OnNext();
        Step();
        Assert.False(a.Exists());
        Assert.False(b.Exists());
        Assert.All(made, o => Assert.False(o.Exists()));
        Assert.Empty(Host.FindAll<EnemyNormal>());
        // Raised again with no stage left, to show that cleared stages no longer react to it.
        GameEvent.GoHome.OnNext();
        Step();
        // Messages containing "ound" are left out, which matches "Sound" and "sound" but also
        // "found".
        var errors = Errors().Where(e => !e.Contains("ound", StringComparison.Ordinal)).ToArray();
        Assert.True(errors.Length == 0, string.Join("\n", errors));
    }

    [Fact]
    public void AStageTakenDownEndsNoMoreEvenIfItsLastEnemyGoesInThatFrame()
    {
        // The scene object of a cleared stage lingers to the end of the frame; the title has moved on by then.
        Play(4, 250);
        var stage = Stage;
        // No step runs between this and the deaths below, so the enemies die while the cleared
        // stage's objects are still in the scene.
        GameEvent.GoHome.OnNext();
        foreach (var e in Host.FindAll<EnemyNormal>())
        {
            e.Die();
        }
        Step(3);
        Assert.False(stage.Exists());
        Assert.Equal(4, Record.currentStage);
        Assert.Equal(250, Record.numberOfCoins);
        Assert.IsNotType<WinScreenFactory>(ScreenManager.Instance.CurrentFactory);
        Assert.DoesNotContain(Reports.Reports, r => r.Event == "game_finished");
    }

    [Fact]
    public void AnEnemyToldToDieTwiceCountsOnceAndTheStageGoesOn()
    {
        Play(4);
        var enemies = Host.FindAll<EnemyNormal>();
        // With a single enemy the first death would win the stage and the count could not be told
        // apart from the ending.
        Assert.True(enemies.Length >= 2, "the stage needs two enemies");
        int died = 0;
        using var sub = enemies[0].OnDie.Subscribe(() => died++);
        enemies[0].Die();
        enemies[0].Die();
        Step();
        Assert.Equal(1, died);
        // Counting the second call too would take off two, and with just two enemies that would
        // end the stage.
        Assert.Equal(enemies.Length - 1, Stage.RemainingEnemies);
        Assert.Equal(StageState.Ingame, Stage.state);
        Assert.Equal(4, Record.currentStage);
    }

    [Fact]
    public void AStageNobodyTouchesKeepsTheLivesHidden()
    {
        Play(1);
        Host.StepSeconds(3);
        // The check is on the hearts' parent object, whose active flag hides the row whatever each
        // heart's own flag says.
        Assert.False(InGameUI.Instance!.Hearts[0].transform.parent!.sceneObject.activeSelf);
    }
}
