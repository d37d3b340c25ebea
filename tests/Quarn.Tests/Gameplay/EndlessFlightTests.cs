using System.Linq;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Project.Game.Stage.View;
using Project.Screen.Fail.View;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>
/// A body that never comes to rest on its own: caught between two warp holes in a walled corridor (a warp lifts a
/// slow entry to 5 m/s and the walls send it back), or falling off the edge of the board (ended as soon as it is
/// below the board). Either flight is ended as a rest would end it, and the stage goes on by its usual rules.
/// </summary>
public class EndlessFlightTests : StageTest
{
    // Far enough from the stage's own board that nothing of it is touched.
    private static readonly Vector3 Corridor = new(60f, 0f, 0f);

    private static SceneObject Box(string name, Vector3 at, Vector3 size, float bounciness = 0f)
    {
        var so = new SceneObject(name);
        so.transform.position = at;
        var c = so.AddComponent<BoxCollider>();
        c.size = size;
        c.friction = 0.25f;
        c.bounciness = bounciness;
        return so;
    }

    /// <summary>A floor 6 x 3 with bouncy walls all round and warp holes 2.4 apart on its long axis, the far one turned.</summary>
    private void BuildWarpCorridor()
    {
        Box("Floor", Corridor + new Vector3(0f, -0.5f, 0f), new Vector3(6f, 1f, 3f));
        Box("Wall East", Corridor + new Vector3(3.25f, 0.5f, 0f), new Vector3(0.5f, 1f, 3f), 0.6f);
        Box("Wall West", Corridor + new Vector3(-3.25f, 0.5f, 0f), new Vector3(0.5f, 1f, 3f), 0.6f);
        Box("Wall North", Corridor + new Vector3(0f, 0.5f, 1.75f), new Vector3(6f, 1f, 0.5f), 0.6f);
        Box("Wall South", Corridor + new Vector3(0f, 0.5f, -1.75f), new Vector3(6f, 1f, 0.5f), 0.6f);
        WarpHole Hole(string name, Vector3 at, float yaw)
        {
            var parent = new SceneObject(name);
            parent.transform.position = at;
            var hole = EngineObject.Instantiate(Resources.Load<SceneObject>("Prefabs/Game/Pickups/WarpHoleGreen")!, parent.transform);
            hole.transform.localPosition = Vector3.Zero;
            hole.transform.localRotation = Mathf.Euler(0f, yaw, 0f);
            return hole.GetComponent<WarpHole>() ?? hole.AddComponent<WarpHole>();
        }
        var a = Hole("Warp A", Corridor + new Vector3(-1.2f, 0f, 0f), 0f);
        var b = Hole("Warp B", Corridor + new Vector3(1.2f, 0f, 0f), 180f);
        a.connectedHole = b;
        b.connectedHole = a;
    }

    /// <summary>Sets the body down at <paramref name="at"/> with <paramref name="lives"/> lives and waits for it to settle.</summary>
    private void PutBody(Vector3 at, int lives)
    {
        Body.CurrentLife.Value = lives;
        Body.transform.position = at;
        Body.Rb!.velocity = Vector3.Zero;
        StepSeconds(0.5);
        Assert.False(Body.IsMoving());
    }

    /// <summary>A launch straight along +x (screen x is reversed into world x), gentle enough to roll into the first hole.</summary>
    private void LaunchEast() => Launch(new Vector2(-90f, 0f));

    /// <summary>Steps until the body rests, counting the warps it took on the way (a jump of more than 0.5 m in a frame).</summary>
    private (bool Rested, int Warps, int Frames) FlyToRest(int maxFrames)
    {
        int warps = 0;
        var last = Body.transform.position;
        for (int f = 1; f <= maxFrames; f++)
        {
            Step();
            var p = Body.transform.position;
            if (Vector3.Distance(p, last) > 0.5f)
            {
                warps++;
            }
            last = p;
            if (!Body.IsMoving())
            {
                return (true, warps, f);
            }
        }
        return (false, warps, maxFrames);
    }

    [Fact]
    public void ABodyCaughtBetweenTwoWarpHolesIsBroughtToRestAndCanBeLaunchedAgain()
    {
        Play(1);
        BuildWarpCorridor();
        PutBody(Corridor + new Vector3(-2.45f, 0.5f, 0f), 3);

        LaunchEast();
        Assert.Equal(2, Body.CurrentLife.Value);
        var (rested, warps, frames) = FlyToRest(60 * 60);

        Assert.True(rested, "the body never came to rest");
        Assert.Equal(PlayerView.MAX_WARPS_PER_FLIGHT + 1, warps);
        Assert.InRange(frames, 60, (int)(PlayerView.MAX_FLIGHT_SECONDS * 60) + 2);
        Assert.Equal(1, Body.FlightsEnded);
        // Ended where it was, on the board: in the corridor, not back at the start.
        Assert.InRange(Body.transform.position.X, Corridor.X - 3f, Corridor.X + 3f);

        // The life check ran as after any rest: the stage is still on, and the next launch is taken and costs a life.
        StepSeconds(0.5);
        Assert.Equal(StageState.Ingame, Stage.state);
        Assert.True(Body.isAlive);
        Assert.Equal(2, Body.CurrentLife.Value);
        Launch(new Vector2(0f, 90f));
        Assert.Equal(1, Body.CurrentLife.Value);
        Assert.Empty(Errors());
    }

    [Fact]
    public void TheLastLifeSpentInAWarpLoopLosesTheStage()
    {
        Play(1);
        BuildWarpCorridor();
        PutBody(Corridor + new Vector3(-2.45f, 0.5f, 0f), 1);

        LaunchEast();
        Assert.Equal(0, Body.CurrentLife.Value);
        Assert.True(Host.StepUntil(() => Host.Find<FailScreenView>() != null, 60 * 60), "the stage never ended");

        Assert.False(Body.isAlive);
        Assert.Equal(StageState.End, Stage.state);
        var finished = Assert.Single(Reports.Reports, r => r.Event == "game_finished");
        Assert.False(finished.Completed);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(1, true)]
    public void ABodyFallingOffTheBoardGoesBackToItsStartAndTheStageGoesOn(int lives, bool lost)
    {
        Play(1);
        var start = Body.transform.position;
        // A ledge with nothing beyond it: the body rolls off and falls for ever.
        Box("Ledge", Corridor + new Vector3(0f, -0.5f, 0f), new Vector3(2f, 1f, 2f));
        PutBody(Corridor + new Vector3(0f, 0.5f, 0f), lives);

        LaunchEast();
        Assert.True(Host.StepUntil(() => Body.transform.position.Y < 0f, 300), "the body did not fall off");
        // It falls no further than two units below its start before it is put back: well within a second, not
        // the whole of a long flight.
        bool rested = Host.StepUntil(() => !Body.IsMoving() && Body.transform.position.Y > 0f, 60);

        Assert.True(rested, "the falling body was not put back within a second");
        Assert.True(Body.transform.position.Y > start.Y - 0.1f);
        Assert.Equal(1, Body.FlightsEnded);
        StepSeconds(1.0);
        Assert.Equal(start.X, Body.transform.position.X, 1);
        Assert.Equal(start.Z, Body.transform.position.Z, 1);
        Assert.Equal(lives - 1, Body.CurrentLife.Value);
        Assert.Equal(lost, !Body.isAlive);
        Assert.Equal(lost ? StageState.End : StageState.Ingame, Stage.state);
        Assert.Equal(lost ? 1 : 0, Reports.Reports.Count(r => r.Event == "game_finished"));
    }

    [Fact]
    public void AnEnemyKnockedOffTheBoardIsOutAndCountsAsKnockedOut()
    {
        var view = Play(2);
        Step(3);
        var enemies = view.CurrentStage!.GetComponentsInChildren<EnemyNormal>();
        int before = view.RemainingEnemies;
        var enemy = enemies[0];
        // Over the edge: nothing under it.
        enemy.transform.position = Corridor + new Vector3(0f, 0.45f, 0f);
        enemy.GetComponent<RigidBody>()!.WakeUp();
        Assert.True(Host.StepUntil(() => enemy.IsDead, 90), $"the enemy fell to {enemy.transform.position.Y} and was not out");
        Assert.Equal(before - 1, view.RemainingEnemies);
    }

    [Fact]
    public void AnOrdinaryLaunchIsNotCutShort()
    {
        Play(1);
        Launch(new Vector2(0f, 320f));
        Assert.True(StepUntilRest(60 * 10));
        Assert.Equal(0, Body.FlightsEnded);
    }
}
