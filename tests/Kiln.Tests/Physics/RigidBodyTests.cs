/*
 * Checks how a rigid body responds to forces, flags, direct moves, sleep and bad input, by running
 * short scenes in a test engine. Most tests create a body, step once, change something and then
 * compare velocity or position with a value worked out by hand for 60 steps a second. Some results
 * are read straight after the call and others only after a step, and that difference is part of
 * what is tested. Errors are counted through the host's log.
 */
using System;
using System.Linq;
using System.Numerics;
using Kiln.Physics;
using Xunit;
using PhysicsApi = Kiln.Physics.Physics;

namespace Kiln.Tests.Physics;

public class RigidBodyTests
{
    [Fact]
    public void ImpulseChangesVelocityAtOnceByImpulseOverMass()
    {
        using var t = new TestEngine();
        var rb = Make.Ball(new Vector3(0, 5, 0));
        t.Host.Step();
        rb.AddForce(new Vector3(0, 0, 30), ForceMode.Impulse);
        // Read without a step in between: an impulse must show in the velocity at once, as 30 / 1
        // = 30. The heavier ball below gets 30 / 4 = 7.5.
        Assert.Equal(30f, rb.velocity.Z, 4);

        var heavy = Make.Ball(new Vector3(5, 5, 0), mass: 4f);
        t.Host.Step();
        heavy.AddForce(new Vector3(0, 0, 30), ForceMode.Impulse);
        Assert.Equal(7.5f, heavy.velocity.Z, 4);
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f / 60f)]
    [InlineData(ForceMode.Acceleration, 2f / 60f)]
    [InlineData(ForceMode.VelocityChange, 1f)]
    public void ForceModesScaleByStepAndMassAsDocumented(ForceMode mode, float expectedDv)
    {
        using var t = new TestEngine();
        var rb = Make.Ball(new Vector3(0, 5, 0), mass: 2f);
        rb.useGravity = false;
        t.Host.Step();
        // Unlike an impulse, these modes are read only after the next step, so the change is
        // measured against the velocity before it. Three decimals are enough to tell 1/60 (0.017)
        // from 2/60 (0.033).
        var before = rb.velocity.X;
        // Force: 2 N on 2 kg for one step; acceleration 2 m/s^2 for one step; velocity change 1 m/s.
        rb.AddForce(new Vector3(mode == ForceMode.VelocityChange ? 1f : 2f, 0, 0), mode);
        t.Host.Step();
        Assert.Equal(expectedDv, rb.velocity.X - before, 3);
    }

    [Fact]
    public void BodyFrozenToYawOnlyStaysLevelWhenStruckOffCentre()
    {
        using var t = new TestEngine();
        Make.Ground();
        var rb = Make.Box(new Vector3(0, 0.5f, 0), Vector3.One);
        rb.constraints = RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ;
        t.Host.Step(10);
        // With the lever arm (0.45, 0.45, 0) and an impulse of 8 along Z, the turning effect is
        // (3.6, -3.6, 0): a pitch about X and a yaw about Y. The frozen X axis must swallow the
        // first and leave the second.
        rb.AddForceAtPosition(new Vector3(0, 0, 8), rb.transform.position + new Vector3(0.45f, 0.45f, 0f), ForceMode.Impulse);
        var yawBefore = rb.transform.eulerAngles.Y;
        t.Host.Step(30);
        var up = rb.transform.up;
        // An up.Y of 0.9999 corresponds to a tilt of about 0.8 degrees, so hardly any tipping is
        // tolerated.
        Assert.True(up.Y > 0.9999f, $"tipped: up = {up}");
        Assert.NotEqual(yawBefore, rb.transform.eulerAngles.Y);
        Assert.True(rb.transform.position.Z > 0.5f);
    }

    [Fact]
    public void KinematicBodyPushesDynamicOneAndIsNotPushed()
    {
        using var t = new TestEngine();
        Make.Ground();
        // The pusher is five times lighter than the box it pushes. As a kinematic body it must
        // keep its speed regardless of mass.
        var pusher = Make.Box(new Vector3(0, 0.5f, -2f), Vector3.One, mass: 1f);
        pusher.isKinematic = true;
        var pushed = Make.Box(new Vector3(0, 0.5f, 0f), Vector3.One, mass: 5f);
        t.Host.Step();
        pusher.velocity = new Vector3(0, 0, 2f);
        t.Host.Step(90);
        // 90 steps are 1.5 s, so at 2 m/s the pusher goes from -2 to 1. Its front face then stands
        // at 1.5, which forces the other box's centre to about 2; the check for 1.4 below leaves
        // slack.
        Assert.Equal(-2f + 2f * 90f / 60f, pusher.transform.position.Z, 2);
        // Gravity must not move a kinematic body either, so its height is unchanged.
        Assert.Equal(0.5f, pusher.transform.position.Y, 3);
        Assert.Equal(new Vector3(0, 0, 2f), pusher.velocity);
        Assert.True(pushed.transform.position.Z > 1.4f, $"pushed only to {pushed.transform.position.Z}");
    }

    [Fact]
    public void FlagsChangedJustBeforeAnImpulseApplyToIt()
    {
        using var t = new TestEngine();
        var rb = Make.Ball(new Vector3(0, 5, 0));
        rb.isKinematic = true;
        rb.constraints = RigidBodyConstraints.FreezePosition;
        t.Host.Step();
        rb.AddForce(new Vector3(0, 0, 5), ForceMode.Impulse);
        // The body is both kinematic and frozen in position, so the impulse must leave no velocity
        // behind.
        Assert.Equal(Vector3.Zero, rb.velocity);

        // No step separates these changes from the impulse. If the flags reached the simulation
        // only at the next step, the impulse would still meet a kinematic, frozen body and be
        // lost.
        rb.isKinematic = false;
        rb.constraints = RigidBodyConstraints.None;
        rb.AddForce(new Vector3(0, 0, 30), ForceMode.Impulse);
        Assert.Equal(30f, rb.velocity.Z, 4);
    }

    [Fact]
    public void MovePositionDrivesAKinematicBodyThereInOneStep()
    {
        using var t = new TestEngine();
        var rb = Make.Box(new Vector3(0, 1, 0), Vector3.One);
        rb.isKinematic = true;
        t.Host.Step();
        rb.MovePosition(new Vector3(1, 1, 0));
        t.Host.Step();
        Assert.Equal(1f, rb.transform.position.X, 3);
        // Covering 1 m in one step amounts to 60 m/s for that step. None of it may remain once the
        // target is reached, or the body would drift on.
        Assert.Equal(Vector3.Zero, rb.velocity);
    }

    [Fact]
    public void CodeMovingTheTransformMovesTheBody()
    {
        using var t = new TestEngine();
        Make.Ground();
        var rb = Make.Ball(new Vector3(0, 0.5f, 0));
        t.Host.Step(120);
        // The ball must be asleep here, so that the move below also proves that writing the
        // transform wakes the body.
        Assert.True(rb.IsSleeping());
        rb.transform.position = new Vector3(3, 4, 0);
        t.Host.Step();
        Assert.Equal(3f, rb.transform.position.X, 3);
        // One step of gravity lowers the ball by only about 9.81 / 3600 = 0.003 m. A height just
        // under 4 shows that it was moved and is falling again.
        Assert.True(rb.transform.position.Y < 4f && rb.transform.position.Y > 3.9f);
        t.Host.Step(120);
        Assert.Equal(0.5f, rb.transform.position.Y, 1);
    }

    [Fact]
    public void SleepStopsAMovingBodyAndWakeUpLetsVelocityBeRestored()
    {
        using var t = new TestEngine();
        var rb = Make.Ball(new Vector3(0, 10, 0));
        rb.useGravity = false;
        t.Host.Step();
        rb.velocity = new Vector3(1, 0, 2);
        rb.angularVelocity = new Vector3(0, 3, 0);
        t.Host.Step();
        // Both velocities are saved before Sleep and written back after WakeUp, so the test does
        // not rely on a sleeping body keeping them.
        var saved = (rb.velocity, rb.angularVelocity);
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        var at = rb.transform.position;
        t.Host.Step(30);
        Assert.Equal(at, rb.transform.position);
        rb.WakeUp();
        rb.velocity = saved.velocity;
        rb.angularVelocity = saved.angularVelocity;
        t.Host.Step();
        Assert.False(rb.IsSleeping());
        Assert.Equal(saved.velocity.Z, rb.velocity.Z, 3);
        // One step after waking, the ball has moved by a single step's worth of its speed: 2 / 60,
        // about 0.033 m.
        Assert.Equal(at.Z + saved.velocity.Z / 60f, rb.transform.position.Z, 3);

        rb.isKinematic = true;
        t.Host.Step();
        // Putting a kinematic body to sleep must be accepted quietly; the empty error list at the
        // end covers this call too.
        rb.Sleep();
        t.Host.Step();
        Assert.Equal(Vector3.Zero, rb.velocity);
        Assert.Empty(t.Host.Errors());
    }

    [Fact]
    public void DragSlowsByExpOfDragPerSecond()
    {
        using var t = new TestEngine();
        var rb = Make.Ball(new Vector3(0, 10, 0));
        rb.useGravity = false;
        rb.drag = 1f;
        t.Host.Step();
        rb.velocity = new Vector3(10, 0, 0);
        t.Host.Step(60);
        // After 60 steps, or 1 s, at drag 1 the speed is 10 · e^-1 = 3.68, which rounds to 3.7.
        // Multiplying by 1 - 1/60 in each step would give 3.65 and round to 3.6, so the check
        // tells the two apart.
        Assert.Equal(10f * MathF.Exp(-1f), rb.velocity.X, 1);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void SameSceneRunTwiceGivesBitIdenticalPositions(bool firstMultithreaded, bool secondMultithreaded)
    {
        // Builds the whole scene in an engine of its own and returns the final positions, the
        // ball's last. Being static, the function can't capture anything from the test, so the two
        // runs share no locals.
        static Vector3[] Run(bool multithreaded)
        {
            using var t = new TestEngine();
            PhysicsApi.Multithreaded = multithreaded;
            Make.Ground();
            var bodies = new System.Collections.Generic.List<RigidBody>();
            for (int i = 0; i < 20; i++)
            {
                // Stacks 20 unit boxes 1.05 apart, leaving gaps of 0.05, with sideways offsets
                // that repeat every 4 and every 3 boxes. The uneven tower topples, and the ball
                // shot at it adds more contacts whose order could affect the result.
                bodies.Add(Make.Box(new Vector3((i % 4) * 0.3f, 0.5f + i * 1.05f, (i % 3) * 0.2f), Vector3.One));
            }
            var ball = Make.Ball(new Vector3(0, 2, -8));
            t.Host.Step();
            ball.AddForce(new Vector3(0, 2, 25), ForceMode.Impulse);
            t.Host.Step(240);
            return bodies.Select(b => b.transform.position).Append(ball.transform.position).ToArray();
        }

        var a = Run(firstMultithreaded);
        var b = Run(secondMultithreaded);
        for (int i = 0; i < a.Length; i++)
        {
            // Compares the raw bits, so a difference in the last digit fails, as would 0 against
            // -0, which float equality treats as the same.
            Assert.Equal(BitConverter.SingleToInt32Bits(a[i].X), BitConverter.SingleToInt32Bits(b[i].X));
            Assert.Equal(BitConverter.SingleToInt32Bits(a[i].Y), BitConverter.SingleToInt32Bits(b[i].Y));
            Assert.Equal(BitConverter.SingleToInt32Bits(a[i].Z), BitConverter.SingleToInt32Bits(b[i].Z));
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void BadMassLogsOneErrorAndKeepsTheLastGoodMass(float bad)
    {
        using var t = new TestEngine();
        var rb = Make.Ball(new Vector3(0, 10, 0), mass: 2f);
        t.Host.Step();
        rb.mass = bad;
        // Several steps run on purpose: the bad value must be reported once, not again in each
        // step.
        t.Host.Step(5);
        Assert.Single(t.Host.Errors(), e => e.Text.Contains("mass"));
        Assert.Equal(2f, rb.body!.Mass);
        // 4 / 2 = 2 m/s shows that the simulation still works with the old mass of 2.
        rb.AddForce(new Vector3(0, 0, 4), ForceMode.Impulse);
        Assert.Equal(2f, rb.velocity.Z, 4);
    }

    [Fact]
    public void NonFiniteForcesAndVelocitiesAreRefusedAndNeverSpread()
    {
        using var t = new TestEngine();
        var rb = Make.Ball(new Vector3(0, 10, 0));
        t.Host.Step();
        // This velocity already contains one step of gravity, so the comparison below is with a
        // non-zero value that the refused calls must leave untouched.
        var v = rb.velocity;
        rb.AddForce(new Vector3(float.NaN, 0, 0), ForceMode.Impulse);
        rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        rb.velocity = new Vector3(0, float.NaN, 0);
        Assert.Equal(v, rb.velocity);
        t.Host.Step(3);
        // One error for each of the three refused calls, and none added by the steps that follow.
        Assert.Equal(3, t.Host.Errors().Count());
        Assert.True(Mathf.IsFinite(rb.transform.position));
    }

    [Fact]
    public void ZeroSizeColliderIsReportedAndLeftOut()
    {
        using var t = new TestEngine();
        var c = Make.StaticBox("Flat", Vector3.Zero, new Vector3(1, 0, 1));
        var ball = Make.Ball(new Vector3(0, 2, 0));
        t.Host.Step(60);
        Assert.Single(t.Host.Errors(), e => e.Text.Contains("BoxCollider") && e.Text.Contains("Flat"));
        // In 1 s the ball falls almost 5 m, from 2 to about -2.9, well past the flat box at y 0.
        Assert.True(ball.transform.position.Y < -1f, "the ball should fall through the left-out collider");
        Assert.Null(c.attachedRigidBody);
    }

    [Fact]
    public void IgnoredLayerPairsPassThrough()
    {
        using var t = new TestEngine();
        var ground = Make.Ground();
        ground.layer = 8;
        var ball = Make.Ball(new Vector3(0, 2, 0));
        ball.sceneObject.layer = 9;
        PhysicsApi.IgnoreLayerCollision(8, 9);
        t.Host.Step(90);
        Assert.True(ball.transform.position.Y < -1f);
        // Set as (8, 9) but asked as (9, 8): the order of the two layers must not matter.
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void ClonedBodyKeepsItsTemplateSettings()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Puck.json", """
            { "name": "Puck", "components": [
              { "type": "RigidBody", "mass": 3, "drag": 0.5, "useGravity": false, "constraints": ["FreezeRotationX", "FreezeRotationZ"] },
              { "type": "CylinderCollider", "radius": 0.4, "height": 0.2, "friction": 0.6 } ] }
            """);
        var template = Resources.Load<SceneObject>("Prefabs/Puck")!;
        var clone = EngineObject.Instantiate(template);
        var rb = clone.GetComponent<RigidBody>()!;
        // These settings are read before any step, so they come from the copied components. The
        // mass inside the simulation is checked separately after the step below.
        Assert.Equal(3f, rb.mass);
        Assert.False(rb.useGravity);
        Assert.Equal(RigidBodyConstraints.FreezeRotationX | RigidBodyConstraints.FreezeRotationZ, rb.constraints);
        Assert.Equal(0.4f, clone.GetComponent<CylinderCollider>()!.radius);
        t.Host.Step();
        Assert.Equal(3f, rb.body!.Mass);
        Assert.Same(rb, clone.GetComponent<CylinderCollider>()!.attachedRigidBody);
    }
}
