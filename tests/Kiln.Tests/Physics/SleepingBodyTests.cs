using System.Numerics;
using Kiln.Physics;
using Xunit;

namespace Kiln.Tests.Physics;

/// <summary>
/// Bodies at rest cost the step nothing, so whatever reaches a sleeping body must still get to it: a strike by a
/// moving body, a setting changed while it sleeps, a move of its object or of an ancestor, its support moved away.
/// </summary>
public class SleepingBodyTests
{
    /// <summary>A box asleep on the ground and a ball asleep six metres from it along -x.</summary>
    private static (RigidBody box, RigidBody ball) Sleeper(TestEngine t)
    {
        Make.Ground();
        var box = Make.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        var ball = Make.Ball(new Vector3(-6f, 0.5f, 0f), 0.4f);
        Assert.True(t.Host.StepUntil(() => box.IsSleeping() && ball.IsSleeping(), 300), "both fall asleep");
        return (box, ball);
    }

    [Fact]
    public void ASleeperStruckByAMovingBodyWakesAndItsTransformFollowsThePhysics()
    {
        using var t = new TestEngine();
        var (box, ball) = Sleeper(t);
        var rest = box.transform.position;
        ball.velocity = new Vector3(8f, 0f, 0f);
        Assert.True(t.Host.StepUntil(() => !box.IsSleeping(), 120), "the strike wakes the box");
        t.Host.Step(20);
        Assert.True(box.transform.position.X - rest.X > 0.3f, $"the box was pushed along: {box.transform.position}");
        // The transform is where the world holds the body (the box's centre of mass is its origin).
        Assert.Equal(box.worldCenterOfMass.X, box.transform.position.X, 4);
        Assert.True(t.Host.StepUntil(box.IsSleeping, 600), "it comes to rest again");
        var still = box.transform.position;
        t.Host.Step(30);
        Assert.Equal(still, box.transform.position);
    }

    public enum Setting
    {
        Kinematic,
        FrozenPosition,
        Heavy,
    }

    [Theory]
    [InlineData(Setting.Kinematic)]
    [InlineData(Setting.FrozenPosition)]
    [InlineData(Setting.Heavy)]
    public void ASettingChangedWhileTheBodySleepsHoldsWhenItIsStruck(Setting setting)
    {
        using var t = new TestEngine();
        var (box, ball) = Sleeper(t);
        var rest = box.transform.position;
        switch (setting)
        {
            case Setting.Kinematic:
                box.isKinematic = true;
                break;
            case Setting.FrozenPosition:
                box.constraints = RigidBodyConstraints.FreezePosition;
                break;
            case Setting.Heavy:
                box.mass = 1000f;
                break;
        }
        t.Host.Step(5);
        ball.velocity = new Vector3(8f, 0f, 0f);
        t.Host.Step(90);
        Assert.True(ball.transform.position.X < rest.X, "the ball struck the box and did not pass it");
        // A light box is pushed well over half a metre by this strike (see the test above); these barely move.
        Assert.True(box.transform.position.X - rest.X < 0.05f, $"{setting}: the box moved to {box.transform.position}");
    }

    [Fact]
    public void ASleeperWhoseParentObjectMovesIsCarriedAlongAndWakes()
    {
        using var t = new TestEngine();
        Make.Ground();
        var holder = new SceneObject("Holder");
        var box = Make.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        box.transform.SetParent(holder.transform, true);
        Assert.True(t.Host.StepUntil(box.IsSleeping, 300));
        holder.transform.position = new Vector3(5f, 3f, 0f);
        t.Host.Step();
        Assert.False(box.IsSleeping());
        Assert.Equal(5f, box.worldCenterOfMass.X, 3);
        Assert.True(box.worldCenterOfMass.Y > 3f, $"carried up with its holder: {box.worldCenterOfMass}");
        Assert.True(t.Host.StepUntil(box.IsSleeping, 600), "it falls back to the ground and sleeps");
        Assert.Equal(0.5f, box.transform.position.Y, 1);
    }

    [Fact]
    public void ASleeperWhoseSupportIsMovedAwayFalls()
    {
        using var t = new TestEngine();
        Make.Ground(-10f);
        var shelf = Make.StaticBox("Shelf", new Vector3(0f, -0.5f, 0f), new Vector3(4f, 1f, 4f));
        var box = Make.Box(new Vector3(0f, 0.5f, 0f), Vector3.One);
        Assert.True(t.Host.StepUntil(box.IsSleeping, 300));
        shelf.transform.position = new Vector3(20f, -0.5f, 0f);
        t.Host.Step(60);
        Assert.True(box.transform.position.Y < -1f, $"it fell when its shelf went: {box.transform.position}");
    }

    [Fact]
    public void OneBodyPutToSleepAsAnotherWakesInTheSameFrameEachGetsItsDue()
    {
        using var t = new TestEngine();
        var a = Make.Ball(new Vector3(0f, 5f, 0f));
        var b = Make.Ball(new Vector3(4f, 5f, 0f));
        a.useGravity = b.useGravity = false;
        t.Host.Step();
        a.velocity = new Vector3(1f, 0f, 0f);
        b.Sleep();
        t.Host.Step(10);
        Assert.True(b.IsSleeping() && !a.IsSleeping());
        var bAt = b.transform.position;

        // The number of awake bodies stays one; which one it is changes.
        a.Sleep();
        b.WakeUp();
        b.velocity = new Vector3(0f, 0f, 2f);
        var aAt = a.transform.position;
        t.Host.Step(30);
        Assert.Equal(aAt, a.transform.position);
        Assert.Equal(bAt.Z + 1f, b.transform.position.Z, 2);
        Assert.Equal(b.worldCenterOfMass, b.transform.position);
    }
}
