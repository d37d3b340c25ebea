/*
 * Drives a real simulation through a test engine and checks what contacts, triggers and ray
 * queries report. The contact tests place objects with Make, attach a ContactLog, step the host a
 * fixed number of frames and then read the lists the log has filled. One second is 60 steps, so
 * each step count has to leave room for the fall or flight it waits for. The ray tests query the
 * physics API directly, without stepping first.
 */
using System;
using System.Linq;
using System.Numerics;
using Kiln.Physics;
using Xunit;
using PhysicsApi = Kiln.Physics.Physics;

namespace Kiln.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void BallDroppedFromTwoMetresReportsImpactSpeedOfFreeFall()
    {
        using var t = new TestEngine();
        var ground = Make.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        // The ball's radius is 0.5, so a centre at 2.5 puts its lowest point 2 m above the ground
        // top at y 0. That gap, not the centre height, is the free-fall distance.
        var ball = Make.Ball(new Vector3(0, 2.5f, 0));
        var ballLog = ball.sceneObject.AddComponent<ContactLog>();
        // A 2 m fall takes about 0.64 s, or 38 steps. The remaining steps let the ball settle, so
        // a repeated enter during rest would break the Single check below.
        t.Host.Step(180);

        var hit = Assert.Single(ballLog.collisions);
        // v = sqrt(2 · g · h) = sqrt(2 · 9.81 · 2), about 6.26 m/s. The 2% margin on each side
        // absorbs the error of stepping in sixtieths of a second.
        float expected = MathF.Sqrt(2f * 9.81f * 2f);
        Assert.InRange(hit.relativeVelocity.Length(), expected * 0.98f, expected * 1.02f);
        Assert.Same(ground, hit.sceneObject);
        // The ground has a collider but no body, so the ball's report carries an object and a null
        // body. The ground's own report, checked below, names the ball's body.
        Assert.Null(hit.rigidBody);
        Assert.True(hit.contactCount > 0);
        Assert.Equal(0f, hit.GetContact(0).point.Y, 1);
        Assert.True(hit.GetContact(0).normal.Y > 0.99f, "normal should point from the ground to the ball");

        var seen = Assert.Single(groundLog.collisions);
        Assert.Same(ball.sceneObject, seen.sceneObject);
        Assert.Same(ball, seen.rigidBody);
        // Both sides receive the same contact seen from opposite ends, so the relative velocities
        // must be exact negatives of each other.
        Assert.Equal(-hit.relativeVelocity, seen.relativeVelocity);
    }

    [Fact]
    public void LeavingAndTouchingAgainIsANewEnterAndMovedStaticCollidersFollowTheirTransform()
    {
        using var t = new TestEngine();
        var ground = Make.Ground();
        var ball = Make.Ball(new Vector3(0, 1f, 0));
        var log = ball.sceneObject.AddComponent<ContactLog>();
        t.Host.Step(120);
        Assert.Single(log.collisions);
        // 5 N·s on 1 kg gives 5 m/s upwards: the ball is airborne for about 2 · 5 / 9.81 = 1.02 s,
        // or 61 steps. It therefore leaves the ground and lands again within the 120 steps, which
        // adds the second enter.
        ball.AddForce(new Vector3(0, 5f, 0), ForceMode.Impulse);
        t.Host.Step(120);
        Assert.Equal(2, log.collisions.Count);

        // The ground box is 1 thick, so a centre at -3.5 puts its top at -3, and the ball comes to
        // rest at -3 + 0.5 = -2.5. The 3 m drop ends in a third enter.
        ground.transform.position = new Vector3(0, -3.5f, 0);
        t.Host.Step(120);
        Assert.Equal(-2.5f, ball.transform.position.Y, 1);
        Assert.Equal(3, log.collisions.Count);
    }

    [Fact]
    public void AReportAfterOneFromABodySaysNothingOfThatBody()
    {
        // The module fills one object for every report: nothing of an earlier contact may stay in it.
        using var t = new TestEngine();
        var ground = Make.Ground();
        var ball = Make.Ball(new Vector3(0, 0.5f, 0));
        var log = ball.sceneObject.AddComponent<ContactLog>();
        t.Host.Step(30);
        // The first ball's top is at y 1 and this one's bottom at 1.5, so it falls half a metre
        // onto it. That makes the second report one that carries a body, the state that must not
        // leak into the third.
        var other = Make.Ball(new Vector3(0, 2f, 0));
        t.Host.Step(60);
        Assert.Equal(2, log.collisions.Count);
        Assert.Same(other, log.collisions[1].rigidBody);

        // Takes the upper ball out of the way, so that the lower one can jump and land on the bare
        // ground again.
        other.sceneObject.SetActive(false);
        ball.AddForce(new Vector3(0, 4f, 0), ForceMode.Impulse);
        t.Host.Step(120);
        Assert.Equal(3, log.collisions.Count);
        Assert.Same(ground, log.collisions[2].sceneObject);
        Assert.Null(log.collisions[2].rigidBody);
        // Looks back at the earlier entry: the third report must not have altered the copy stored
        // for the second.
        Assert.Same(other, log.collisions[1].rigidBody);
    }

    [Fact]
    public void CompoundBodyGetsOneEnterPerObjectPairOnTheObjectCarryingTheBody()
    {
        using var t = new TestEngine();
        Make.Ground();
        var root = new SceneObject("Dumbbell");
        root.transform.position = new Vector3(0, 1f, 0);
        root.AddComponent<RigidBody>();
        var log = root.AddComponent<ContactLog>();
        foreach (var x in new[] { -1f, 1f })
        {
            // The ends carry only colliders, while the body and the log sit on the root. Both
            // spheres touch the ground, yet the root must get a single enter, because contacts are
            // counted per pair of objects and not per collider.
            var end = new SceneObject("End");
            end.transform.SetParent(root.transform, false);
            end.transform.localPosition = new Vector3(x, 0, 0);
            end.AddComponent<SphereCollider>().radius = 0.4f;
        }
        t.Host.Step(120);
        var hit = Assert.Single(log.collisions);
        Assert.Equal("Ground", hit.sceneObject.name);
        Assert.Equal(0.4f, root.transform.position.Y, 1);
    }

    public enum TriggerCase
    {
        /// <summary>
        /// Each value picks how the ball meets the zone. FlyThrough crosses it without gravity; the
        /// other three start inside, fall and come to rest there, and differ in what happens
        /// afterwards.
        /// </summary>
        FlyThrough,
        RestAndSleepInside,
        RemovedInside,
        ColliderDisabledInside,
    }

    [Theory]
    [InlineData(TriggerCase.FlyThrough, 1, 1)]
    [InlineData(TriggerCase.RestAndSleepInside, 1, 0)]
    [InlineData(TriggerCase.RemovedInside, 1, 1)]
    [InlineData(TriggerCase.ColliderDisabledInside, 1, 1)]
    public void TriggerEnterAndExitFollowExactOverlaps(TriggerCase how, int enters, int exits)
    {
        using var t = new TestEngine();
        Make.Ground();
        // The zone spans z 3.5 to 6.5 and y 0 to 2. A ball resting on the ground at z 5 has its
        // centre at y 0.5 and so stays inside.
        var zone = Make.StaticBox("Zone", new Vector3(0, 1f, 5f), new Vector3(3f, 2f, 3f), trigger: true);
        var zoneLog = zone.sceneObject.AddComponent<ContactLog>();
        RigidBody ball;
        if (how == TriggerCase.FlyThrough)
        {
            ball = Make.Ball(new Vector3(0, 1f, 0f));
            ball.useGravity = false;
            t.Host.Step();
            // At 10 m/s the ball touches the zone after 0.3 s and clears it after 0.7 s. In the 4
            // s stepped below it travels about 40 m, hence the check for z above 30.
            ball.velocity = new Vector3(0, 0, 10f);
        }
        else
        {
            ball = Make.Ball(new Vector3(0, 1.5f, 5f));
        }
        var ballLog = ball.sceneObject.AddComponent<ContactLog>();
        t.Host.Step(240);

        switch (how)
        {
            case TriggerCase.RestAndSleepInside:
                // Confirms that the ball really sleeps, since the point of this case is that
                // falling asleep inside a trigger does not count as leaving it.
                Assert.True(ball.IsSleeping());
                break;
            case TriggerCase.RemovedInside:
                EngineObject.Destroy(ball.sceneObject);
                break;
            case TriggerCase.ColliderDisabledInside:
                ball.GetComponent<SphereCollider>()!.enabled = false;
                break;
        }
        // Gives the removal or disabling above some steps in which to be reported as an exit.
        t.Host.Step(5);

        Assert.Equal(enters, zoneLog.enters.Count);
        Assert.Equal(exits, zoneLog.exits.Count);
        Assert.All(zoneLog.enters.Concat(zoneLog.exits), c => Assert.Same(ball.sceneObject, c.sceneObject));
        Assert.Equal(enters, ballLog.enters.Count);
        Assert.All(ballLog.enters, c => Assert.Same(zone, c));
        Assert.Empty(zoneLog.collisions);
        if (how == TriggerCase.FlyThrough)
        {
            Assert.Single(ballLog.exits);
            Assert.True(ball.transform.position.Z > 30f, "a trigger must not stop the ball");
        }
    }

    [Fact]
    public void RayThroughThreeStackedBoxesHitsTheNearest()
    {
        using var t = new TestEngine();
        var low = Make.StaticBox("Low", new Vector3(0, 0.5f, 0), Vector3.One);
        var mid = Make.StaticBox("Mid", new Vector3(0, 1.5f, 0), Vector3.One);
        var top = Make.StaticBox("Top", new Vector3(0, 2.5f, 0), Vector3.One);

        // No step has run since the boxes were made, so the query has to see new colliders by
        // itself. The boxes' tops lie at y 1, 2 and 3, and a ray from y 10 meets the highest after
        // 7.
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0.1f, 10f, 0.2f), -Vector3.UnitY), out var hit));
        Assert.Same(top, hit.collider);
        Assert.Same(top.sceneObject, hit.sceneObject);
        Assert.Equal(7f, hit.distance, 3);
        Assert.Equal(3f, hit.point.Y, 3);
        Assert.Equal(1f, hit.normal.Y, 3);

        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0, -5f, 0), Vector3.UnitY), out hit));
        Assert.Same(low, hit.collider);

        top.sceneObject.layer = 8;
        // The mask has all bits set except bit 8, so the top box is skipped and the middle one is
        // the nearest left. The layer change must count without a step in between.
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(0, 10f, 0), -Vector3.UnitY), out hit, 100f, ~(1 << 8)));
        Assert.Same(mid, hit.collider);

        // The nearest surface is 7 away, so a ray of length 6.5 ends short of it.
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 10f, 0), -Vector3.UnitY), out _, 6.5f));
    }

    [Fact]
    public void RaySkipsTriggersUnlessAskedAndHitsMovingBodies()
    {
        using var t = new TestEngine();
        var zone = Make.StaticBox("Zone", new Vector3(0, 0, 3f), Vector3.One * 2f, trigger: true);
        var ball = Make.Ball(new Vector3(0, 0, 8f));
        ball.useGravity = false;
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        Assert.Same(ball, hit.rigidBody);
        // The trigger spans z 2 to 4 and lies in front, but is skipped by default. The ball's near
        // side is at 8 - 0.5 = 7.5.
        Assert.Equal(7.5f, hit.distance, 3);
        Assert.True(PhysicsApi.Raycast(ray, out hit, 100f, Layers.AllLayers, includeTriggers: true));
        Assert.Same(zone, hit.collider);
    }
}
