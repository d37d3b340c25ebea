using System;
using System.Numerics;
using Kiln;
using Project;
using Project.Screen.Win.View;
using Quarn.Dev;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// A small board where a barrier stands square between the body and the one enemy: a launch straight at the
/// enemy only meets the barrier, so the first-try player's aim cannot hit it; the thinking player plans a bank
/// shot off a side wall that does, and wins the stage at its first attempt.
/// </summary>
public sealed class BankShotTests : StageTest
{
    private static readonly Vector3 EnemyAt = new(0f, 0.45f, 1.5f);

    private readonly ContentCopy content;

    public BankShotTests()
        : this(new ContentCopy())
    {
    }

    private BankShotTests(ContentCopy copy)
        : base(Prepare(copy))
    {
        content = copy;
    }

    private static string Prepare(ContentCopy copy)
    {
        const string wall = """{ "type": "BoxCollider", "friction": 0.1, "bounciness": 0.6 }""";
        copy.Write("Prefabs/Game/Stages/FixtureBarrier", $$"""
            { "name": "FixtureBarrier",
              "components": [ { "type": "StageData", "CameraDistance": 0, "playerPos": [0, 0.5, -5] } ],
              "children": [
                { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [9, 1, 15], "friction": 0.25 } ] },
                { "name": "Wall Left", "position": [-4.25, 0.5, 0], "scale": [0.5, 1, 15], "components": [ {{wall}} ] },
                { "name": "Wall Right", "position": [4.25, 0.5, 0], "scale": [0.5, 1, 15], "components": [ {{wall}} ] },
                { "name": "Wall Far", "position": [0, 0.5, 7.25], "scale": [8, 1, 0.5], "components": [ {{wall}} ] },
                { "name": "Wall Near", "position": [0, 0.5, -7.25], "scale": [8, 1, 0.5], "components": [ {{wall}} ] },
                { "name": "Barrier", "position": [0, 0.5, -2], "scale": [4, 1, 0.6], "components": [ {{wall}} ] },
                { "$template": "Prefabs/Game/Enemy/Enemy", "name": "Enemy 1", "position": [0, 0.45, 1.5] } ] }
            """);
        copy.Write("Prefabs/Game/StageMaster", """
            { "name": "StageMaster", "components": [ { "type": "StageMaster",
              "stages": [ { "$template": "Prefabs/Game/Stages/FixtureBarrier" } ],
              "hitParticleTemplate": { "$template": "Prefabs/Game/HitParticle" } } ] }
            """);
        return copy.Root;
    }

    public override void Dispose()
    {
        base.Dispose();
        content.Dispose();
    }

    /// <summary>Launches at full strength towards <paramref name="degrees"/>; true when that killed the enemy.</summary>
    private bool LaunchKills(float degrees)
    {
        var enemy = Host.Find<EnemyNormal>()!;
        float rad = degrees * Mathf.Deg2Rad;
        Launch(Project.Game.AimUnits.ToScreen(-new Vector2(MathF.Sin(rad), MathF.Cos(rad)) * ShotPlanner.FullPixels));
        Host.StepUntil(() => !enemy.Exists() || enemy.IsDead || !Body.IsMoving(), 900);
        Step(30);
        Assert.True(!enemy.Exists() || enemy.IsDead || enemy.Health == enemy.MaxHealth, "the launch only grazed the enemy");
        return !enemy.Exists() || enemy.IsDead;
    }

    [Fact]
    public void AStraightLaunchAtTheEnemyOnlyMeetsTheBarrier()
    {
        Play(1);
        Step(10);
        var planner = new ShotPlanner();
        var to = EnemyAt - Body.transform.position;
        float straight = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        Assert.Null(planner.TraceOf(Body, straight).Enemy);
        Assert.False(LaunchKills(straight), "the barrier should stop a straight launch");
    }

    [Fact]
    public void ThePlannerBanksOffASideWallIntoTheEnemyAndTheLaunchKillsIt()
    {
        Play(1);
        Step(10);
        var shot = new ShotPlanner().Plan(Body);
        Assert.NotNull(shot);
        Assert.Equal(ShotKind.Bank, shot.Value.Kind);
        // The enemy's image in a side wall (the plane the body's centre turns at, x = +-3.5) is (+-7, 1.5), seen
        // from (0, -5) at about 47 degrees either side; the body leaves the wall flatter, so the aim is near that.
        Assert.InRange(MathF.Abs(shot.Value.Degrees), 38f, 56f);
        Assert.True(LaunchKills(shot.Value.Degrees), "the planned bank shot missed the enemy");
    }

    [Fact]
    public void TheThinkingPlayerWinsTheStageAtItsFirstAttempt()
    {
        Play(1);
        var player = new Autoplayer(7, skill: 2);
        bool won = Host.StepUntil(() =>
        {
            player.BeforeFrame(Host.Engine);
            return Host.Find<WinScreenView>() != null;
        }, 6000);
        Assert.True(won, "the thinking player never won the stage");
        Assert.Equal(1, player.Shots);
        Assert.Equal(1, player.PlannedShots[ShotKind.Bank]);
        Assert.Equal(2, PlayerDataManagerReference.GetInstance().data.currentStage);
    }
}
