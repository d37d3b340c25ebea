using System.Numerics;
using Kiln.Physics;
using Xunit;
using PhysicsApi = Kiln.Physics.Physics;

namespace Kiln.Tests.Physics;

/// <summary>
/// A collider centred on its body goes into the world as the bare shape, one set off the centre or turned as a
/// placed one: both must rest, collide, trigger and answer rays where the collider is.
/// </summary>
public class ShapePlacementTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 0f)]
    [InlineData(0f, 90f)]
    [InlineData(-0.25f, 45f)]
    public void ABoxComesToRestOnTheGroundWhereverItsColliderSitsOnTheObject(float centreY, float yaw)
    {
        using var t = new TestEngine();
        Make.Ground();
        var so = new SceneObject("Box");
        so.transform.position = new Vector3(0f, 3f, 0f);
        so.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Mathf.Deg2Rad);
        so.AddComponent<RigidBody>();
        var box = so.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, centreY, 0f);
        t.Host.Step(180);

        // The box's bottom on the ground top (y 0, less the solver's slop): the object's origin lies half a box
        // below the collider's centre.
        Assert.Equal(0.5f - centreY, so.transform.position.Y, 0.03f);
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0.2f, 10f, 0.1f), -Vector3.UnitY), out var hit));
        Assert.Same(box, hit.collider);
        Assert.Equal(1f, hit.point.Y, 0.03f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void ATriggerReportsWhatEntersItWhereverItsColliderSits(float centreX)
    {
        using var t = new TestEngine();
        PhysicsApi.Gravity = Vector3.Zero;
        var zone = Make.StaticBox("Zone", new Vector3(-centreX, 0f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        zone.center = new Vector3(centreX, 0f, 0f);
        var log = zone.sceneObject.AddComponent<ContactLog>();
        var ball = Make.Ball(new Vector3(0f, 5f, 0f), 0.25f);
        t.Host.Step();
        Assert.Empty(log.enters);
        ball.transform.position = Vector3.Zero;
        t.Host.Step(2);
        Assert.Single(log.enters);
        Assert.Same(ball.GetComponent<Collider>(), log.enters[0]);
    }
}
