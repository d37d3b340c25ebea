using System.Numerics;
using Kiln;
using Kiln.Physics;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>A dead zone swallows the body, throws it out and puts it back at its start.</summary>
public class DeadZoneTests : StageTest
{
    private void PlaceHole(Vector3 at)
    {
        var hole = new SceneObject("Hole") { tag = "DeadZone" };
        hole.transform.position = at;
        var trigger = hole.AddComponent<SphereCollider>();
        trigger.radius = 0.6f;
        trigger.isTrigger = true;
    }

    [Fact]
    public void TheBodyIsPulledInThrownOutAndPutBackAtItsStart()
    {
        Play(2);
        var body = Body;
        var start = body.transform.position;
        PlaceHole(new Vector3(0f, 0.5f, -1f));
        Launch(new Vector2(0f, -200f));
        Host.StepUntil(() => body.isLocked, 60);
        Assert.True(body.isLocked);
        Assert.Equal(3, body.CurrentLife.Value);
        Assert.True(body.Rb!.isKinematic);
        Host.StepSeconds(0.17);
        Assert.Equal(0f, body.transform.position.X, 1);
        Assert.Equal(-1f, body.transform.position.Z, 1);
        Step(4);
        Assert.False(body.Rb.isKinematic);
        Assert.True(body.IsMoving(), "thrown out");
        Host.StepUntil(() => !body.isLocked, 300);
        Step(2);
        Assert.False(body.isLocked);
        Assert.Equal(start.X, body.transform.position.X, 2);
        Assert.Equal(start.Z, body.transform.position.Z, 2);
        Assert.True(body.isAlive);
    }

    [Fact]
    public void TheLastLifeLostInADeadZoneKillsTheBodyWhichIsStillThrownOutButNeverComesBack()
    {
        Play(2);
        var body = Body;
        var start = body.transform.position;
        body.CurrentLife.Value = 2;
        Step(10);
        PlaceHole(new Vector3(0f, 0.5f, -1f));
        Launch(new Vector2(0f, -200f));
        Host.StepUntil(() => body.isLocked, 60);
        Assert.Equal(0, body.CurrentLife.Value);
        // Held still while it is pulled in, so the life check finds it at rest and it dies before it is thrown out.
        Host.StepSeconds(0.15);
        Assert.False(body.isAlive);
        Assert.True(body.Rb!.isKinematic);
        Host.StepSeconds(0.1);
        Assert.False(body.Rb.isKinematic);
        Assert.True(body.IsMoving(), "thrown out");
        Host.StepSeconds(4);
        Assert.True(body.isLocked);
        Assert.False(body.isAlive);
        Assert.True(Vector3.Distance(start, body.transform.position) > 0.5f, "put back at its start");
        Assert.Equal(Project.Game.Stage.View.StageState.End, Stage.state);
    }

    [Fact]
    public void LaunchingTheLastLifeIntoADeadZoneDiesOnce()
    {
        // Two life checks end with no lives left (the launch's and the swallow's); the body still dies only once.
        Play(2);
        var body = Body;
        body.CurrentLife.Value = 1;
        Step(10);
        int died = 0;
        using var sub = body.OnDied.Subscribe(() => died++);
        PlaceHole(new Vector3(0f, 0.5f, -1f));
        Launch(new Vector2(0f, -200f));
        Host.StepUntil(() => body.isLocked, 60);
        Assert.Equal(-1, body.CurrentLife.Value);
        Host.StepSeconds(2);
        Assert.False(body.isAlive);
        Assert.Equal(1, died);
    }
}
