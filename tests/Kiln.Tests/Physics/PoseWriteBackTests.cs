using System.Numerics;
using Kiln.Physics;
using Kiln.Tests.Core;
using Xunit;

namespace Kiln.Tests.Physics;

/// <summary>Moves a transform by hand in its FixedUpdate (before the step) or its Update (after it), once.</summary>
public sealed class HandMover : Behaviour
{
    public Transform? target;
    public Vector3? inFixedUpdate;
    public Vector3? inUpdate;

    public override void FixedUpdate()
    {
        if (inFixedUpdate is { } p)
        {
            inFixedUpdate = null;
            target!.position = p;
        }
    }

    public override void Update()
    {
        if (inUpdate is { } p)
        {
            inUpdate = null;
            target!.position = p;
        }
    }
}

/// <summary>At its first contact, destroys one child of its object at once and takes another out from under it.</summary>
public sealed class ShedOnContact : Behaviour
{
    public SceneObject? destroy;
    public Transform? detach;
    public int contacts;

    public override void OnCollisionEnter(Collision collision)
    {
        contacts++;
        if (destroy != null)
        {
            DestroyImmediate(destroy);
            destroy = null;
        }
        if (detach != null)
        {
            detach.SetParent(null, true);
            detach = null;
        }
    }
}

/// <summary>
/// After each step the physics writes the awake bodies' poses back to their transforms, and only what must hear of
/// that at once is told (a component waiting deep in the body's subtree, a static collider or body under a moved
/// parent); everything else below reads its new place and version when it looks. These are the cases where a
/// pruned walk could miss one: a subtree put under a moving body and taken away again, a body moved by the physics
/// and by hand in one frame (itself or its parent), children destroyed or taken away in the middle of a step.
/// </summary>
public class PoseWriteBackTests
{
    private static RigidBody Drifting(Vector3 at, Vector3 velocity)
    {
        var ball = Make.Ball(at);
        ball.useGravity = false;
        ball.velocity = velocity;
        return ball;
    }

    private static (Transform arm, Transform finger, MoveWaiter waiter) Arm()
    {
        var arm = new SceneObject("arm").transform;
        var hand = new SceneObject("hand").transform;
        var finger = new SceneObject("finger").transform;
        hand.SetParent(arm, false);
        hand.localPosition = new Vector3(0f, 1f, 0f);
        finger.SetParent(hand, false);
        finger.localPosition = new Vector3(0f, 0f, 0.5f);
        arm.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        return (arm, finger, finger.sceneObject.AddComponent<MoveWaiter>());
    }

    [Fact]
    public void ASubtreePutUnderAMovingBodyHearsOfEveryStepDeepDownAndNothingOnceTakenAway()
    {
        using var t = new TestEngine();
        var ball = Drifting(new Vector3(0f, 5f, 0f), new Vector3(3f, 0f, 1f));
        var (arm, finger, waiter) = Arm();
        t.Host.Step();
        arm.SetParent(ball.transform, false);
        for (int frame = 0; frame < 10; frame++)
        {
            waiter.Wait();
            finger.hasChanged = false;
            int version = finger.poseVersion;
            int updates = waiter.updates;
            var before = finger.position;
            t.Host.Step();
            Assert.False(waiter.updatesSuspended, $"frame {frame}: the write-back reached the waiter three levels down");
            Assert.Equal(updates + 1, waiter.updates);
            Assert.True(finger.hasChanged, $"frame {frame}");
            Assert.True(finger.poseVersion != version, $"frame {frame}");
            Assert.True(Vector3.Distance(before, finger.position) > 0.04f, $"frame {frame}: {before} -> {finger.position}");
            var expected = ball.transform.TransformPoint(Vector3.Transform(new Vector3(0f, 1f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f)));
            Assert.True(Vector3.Distance(expected, finger.position) < 1e-4f, $"frame {frame}: {finger.position}, expected {expected}");
            var m = finger.localToWorldMatrix;
            Assert.True(Vector3.Distance(finger.position, m.Translation) < 1e-4f, "the kept world matrix follows the write-back");
        }
        arm.SetParent(null, true);
        waiter.Wait();
        finger.hasChanged = false;
        int still = finger.poseVersion;
        var ballBefore = ball.transform.position;
        t.Host.Step(5);
        Assert.True(ball.transform.position != ballBefore, "the ball still moves");
        Assert.True(waiter.updatesSuspended, "taken away, it no longer hears of the ball");
        Assert.False(finger.hasChanged);
        Assert.Equal(still, finger.poseVersion);
        Assert.Equal(1, ball.transform.noticeBelow);
    }

    public enum Hand
    {
        BodyBeforeTheStep,
        BodyAfterTheStep,
        ParentAfterTheStep,
    }

    [Theory]
    [InlineData(Hand.BodyBeforeTheStep)]
    [InlineData(Hand.BodyAfterTheStep)]
    [InlineData(Hand.ParentAfterTheStep)]
    public void ABodyMovedByTheStepAndByHandInOneFrameGoesOnFromWhereTheHandPutIt(Hand hand)
    {
        using var t = new TestEngine();
        var holder = new SceneObject("holder").transform;
        holder.position = new Vector3(0f, 2f, 0f);
        var ball = Drifting(new Vector3(0f, 2f, 0f), new Vector3(6f, 0f, 0f));
        ball.transform.SetParent(holder, true);
        var shell = new SceneObject("shell").transform;
        shell.SetParent(ball.transform, false);
        var mover = new SceneObject("mover").AddComponent<HandMover>();
        t.Host.Step(3);
        const float dt = 1f / 60f;
        var target = new Vector3(-10f, 2f, 4f);
        Vector3 after;
        switch (hand)
        {
            case Hand.BodyBeforeTheStep:
                mover.target = ball.transform;
                mover.inFixedUpdate = target;
                t.Host.Step();
                // The step starts where the hand put it, and the step's own move is written back over it.
                Assert.True(Vector3.Distance(ball.transform.position, target + new Vector3(6f * dt, 0f, 0f)) < 1e-3f, $"{ball.transform.position}");
                after = target + new Vector3(6f * dt, 0f, 0f);
                break;
            case Hand.BodyAfterTheStep:
                mover.target = ball.transform;
                mover.inUpdate = target;
                t.Host.Step();
                Assert.Equal(target, ball.transform.position);
                after = target;
                break;
            default:
                mover.target = holder;
                var offset = ball.transform.position - holder.position;
                mover.inUpdate = holder.position + new Vector3(0f, 0f, 5f);
                var shellBefore = shell.position;
                t.Host.Step();
                // The ball moved with the step and again with its parent: 5 m along z on top of the step.
                Assert.True(Vector3.Distance(ball.transform.position - holder.position, offset + new Vector3(6f * dt, 0f, 0f)) < 1e-3f, $"{ball.transform.position}");
                Assert.True(Vector3.Distance(shell.position, shellBefore + new Vector3(6f * dt, 0f, 5f)) < 1e-3f, $"the child follows both: {shell.position}");
                after = ball.transform.position;
                break;
        }
        Assert.True(Vector3.Distance(shell.position, ball.transform.position) < 1e-5f);
        t.Host.Step();
        // The library took the hand's pose: the next step goes on from it, not from where it had the body.
        var next = after + new Vector3(6f * dt, 0f, 0f);
        Assert.True(Vector3.Distance(ball.transform.position, next) < 2e-3f, $"{ball.transform.position}, expected {next}");
        Assert.True(Vector3.Distance(ball.worldCenterOfMass, next) < 2e-3f, $"the body itself: {ball.worldCenterOfMass}");
        Assert.True(Vector3.Distance(shell.position, next) < 2e-3f);
    }

    [Fact]
    public void AStaticColliderUnderAParentMovedByHandIsMovedInTheWorld()
    {
        using var t = new TestEngine();
        var rail = new SceneObject("rail").transform;
        var mount = new SceneObject("mount").transform;
        mount.SetParent(rail, false);
        var wall = Make.StaticBox("wall", new Vector3(0f, 0f, 0f), new Vector3(1f, 4f, 4f));
        t.Host.Step();
        // Put under the rail after it joined the world, then the rail moved: the wall, two levels down, goes along.
        wall.transform.SetParent(mount, false);
        rail.position = new Vector3(10f, 0f, 0f);
        t.Host.Step();
        var down = new Ray(new Vector3(10f, 10f, 0f), -Vector3.UnitY);
        Assert.True(Kiln.Physics.Physics.Raycast(down, out var hit), "the wall is where its parent took it");
        Assert.Equal(wall, hit.collider);
        Assert.False(Kiln.Physics.Physics.Raycast(new Ray(new Vector3(0f, 10f, 0f), -Vector3.UnitY), out _), "and no longer where it was");
    }

    [Fact]
    public void ChildrenDestroyedOrTakenAwayInTheMiddleOfASteppedFrameHearNoMoreAndTheRestStillDoes()
    {
        using var t = new TestEngine();
        Make.StaticBox("wall", new Vector3(3f, 0f, 0f), new Vector3(1f, 4f, 4f));
        var ball = Drifting(new Vector3(0f, 0f, 0f), new Vector3(12f, 0f, 0f));
        ball.GetComponent<SphereCollider>()!.bounciness = 0.8f;
        var shed = ball.sceneObject.AddComponent<ShedOnContact>();
        var kept = new SceneObject("kept").AddComponent<MoveWaiter>();
        kept.transform.SetParent(ball.transform, false);
        var doomed = new SceneObject("doomed");
        doomed.transform.SetParent(ball.transform, false);
        var doomedWaiter = new SceneObject("doomed waiter").AddComponent<MoveWaiter>();
        doomedWaiter.transform.SetParent(doomed.transform, false);
        var leaver = new SceneObject("leaver").AddComponent<MoveWaiter>();
        leaver.transform.SetParent(ball.transform, false);
        shed.destroy = doomed;
        shed.detach = leaver.transform;
        t.Host.Step();
        for (int frame = 0; frame < 30 && shed.contacts == 0; frame++)
        {
            kept.Wait();
            doomedWaiter.Wait();
            leaver.Wait();
            // Several steps in one frame: the contact comes in one of them and the steps after it write back too.
            t.Host.Engine.Frame(4.0 / 60.0);
        }
        Assert.True(shed.contacts > 0, "the ball struck the wall");
        Assert.True(doomed.destroyed);
        Assert.Null(leaver.transform.parent);
        // What the ball's subtree and the leaver's count is what they hold now.
        Assert.Equal(PoseNoticeTests.Notices(ball.transform), ball.transform.noticeBelow);
        Assert.Equal(PoseNoticeTests.Notices(leaver.transform), leaver.transform.noticeBelow);
        Assert.Equal(1, PoseNoticeTests.Notices(ball.transform));
        Assert.Empty(t.Host.Errors());
        for (int frame = 0; frame < 3; frame++)
        {
            kept.Wait();
            leaver.Wait();
            int leaverUpdates = leaver.updates;
            var ballBefore = ball.transform.position;
            t.Host.Step();
            Assert.True(ball.transform.position != ballBefore, "the ball bounced off and moves on");
            Assert.False(kept.updatesSuspended, "what stayed under the ball still hears of it");
            Assert.True(leaver.updatesSuspended, "what was taken away does not");
            Assert.Equal(leaverUpdates, leaver.updates);
        }
    }
}
