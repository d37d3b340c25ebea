/*
 * Checks how a Pausable freezes and resumes the physics bodies, scripts, animators and particle
 * effects beneath its object. Each test puts its objects under the shared root, sets pausing and
 * then steps the fixture, because the flag is acted on during a frame and not at the assignment.
 * Values to compare are sampled after the step that applies the pause, so that step's own movement
 * or update does not count. FwTicker supplies a script whose running can be measured.
 */
using System;
using System.Numerics;
using Kiln;
using Kiln.Physics;
using Xunit;

namespace Quarn.Tests.Framework;

/// <summary>Counts its own updates.</summary>
public sealed class FwTicker : Behaviour
{
    public int ticks;

    public override void Update() => ticks++;
}

public class PausableTests : IDisposable
{
    private readonly FrameworkFixture fx = new();
    private readonly Pausable pausable;
    private readonly SceneObject root;

    public PausableTests()
    {
        root = new SceneObject("Stage");
        pausable = root.AddComponent<Pausable>();
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Gravity is off so that a body keeps its course unless the pause stops it. Parenting under
    /// root puts the body within the reach of the Pausable.
    /// </summary>
    private RigidBody Flyer(string name, Vector3 at)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(root.transform, false);
        so.transform.position = at;
        so.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = so.AddComponent<RigidBody>();
        rb.useGravity = false;
        return rb;
    }

    [Fact]
    public void AFlyingBodyFreezesAndLeavesWithTheVelocitiesItHad()
    {
        var rb = Flyer("ball", Vector3.Zero);
        fx.Step();
        rb.velocity = new Vector3(3, 0, 0);
        rb.angularVelocity = new Vector3(0, 2, 0);
        fx.Step(5);
        // Read back after five frames, so the resume is compared with what the body had at the
        // pause and not with the values assigned earlier.
        var v = rb.velocity;
        var w = rb.angularVelocity;

        pausable.pausing = true;
        fx.Step();
        var frozenAt = rb.transform.position;
        fx.Step(30);
        Assert.Equal(frozenAt, rb.transform.position);
        Assert.True(rb.IsSleeping());

        pausable.pausing = false;
        fx.Step();
        Assert.Equal(v.X, rb.velocity.X, 0.05);
        Assert.Equal(w.Y, rb.angularVelocity.Y, 0.05);
        fx.Step(10);
        // At about 3 units per second, 0.3 units takes 0.1 seconds, so the body must really fly on
        // and not just report a velocity.
        Assert.True(rb.transform.position.X > frozenAt.X + 0.3f);
    }

    [Fact]
    public void IgnoredObjectsKeepMovingAndTickingButTheirAnimatorsPause()
    {
        var frozen = Flyer("frozen", Vector3.Zero);
        // Ten units apart, the two spheres of radius 0.5 cannot touch and disturb each other's
        // motion.
        var free = Flyer("free", new Vector3(0, 0, 10));
        var freeTicker = free.sceneObject.AddComponent<FwTicker>();
        var animator = free.sceneObject.AddComponent<Animator>();
        var ticker = frozen.sceneObject.AddComponent<FwTicker>();
        pausable.ignoreSceneObjects = new[] { free.sceneObject };
        fx.Step();
        frozen.velocity = new Vector3(2, 0, 0);
        free.velocity = new Vector3(2, 0, 0);

        pausable.pausing = true;
        fx.Step();
        var freeAt = free.transform.position.X;
        int ticks = ticker.ticks;
        int freeTicks = freeTicker.ticks;
        fx.Step(20);
        Assert.True(free.transform.position.X > freeAt + 0.3f);
        Assert.Equal(ticks, ticker.ticks);
        Assert.False(ticker.enabled);
        Assert.True(freeTicker.ticks > freeTicks);
        Assert.False(animator.enabled);
        // The Pausable sits on the paused root itself; it has to stay enabled to notice the
        // resume.
        Assert.True(pausable.enabled);

        pausable.pausing = false;
        fx.Step(2);
        Assert.True(ticker.enabled);
        Assert.True(ticker.ticks > ticks);
        Assert.True(animator.enabled);
    }

    [Fact]
    public void FlippingTwiceWithinOneFrameDoesNothing()
    {
        var rb = Flyer("ball", Vector3.Zero);
        var ticker = rb.sceneObject.AddComponent<FwTicker>();
        fx.Step();
        rb.velocity = new Vector3(2, 0, 0);
        fx.Step();
        // Both flips come before the step, so no frame sees the flag set and the body never
        // sleeps.
        pausable.pausing = true;
        pausable.pausing = false;
        fx.Step();
        Assert.False(rb.IsSleeping());
        Assert.True(ticker.enabled);
        Assert.Equal(2f, rb.velocity.X, 0.05);
    }

    [Fact]
    public void ScriptsDisabledBeforeThePauseStayDisabledAndAFinishedEffectPlaysAgain()
    {
        var child = new SceneObject("fx");
        child.transform.SetParent(root.transform, false);
        var off = child.AddComponent<FwTicker>();
        // Resuming may only enable what the pause disabled, so this script must still be off at
        // the end.
        off.enabled = false;
        var ps = child.AddComponent<ParticleSystem>();
        ps.looping = false;
        ps.duration = 0.1f;
        ps.startLifetime = 0.1f;
        ps.Play();
        // Emission and particle lifetime last 0.1 seconds each, and thirty frames let the effect
        // finish. It plays after the resume although it had already stopped before the pause.
        fx.Step(30);
        Assert.False(ps.isPlaying);

        pausable.pausing = true;
        fx.Step();
        pausable.pausing = false;
        fx.Step();
        Assert.False(off.enabled);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void ABodyDestroyedWhilePausedIsSkippedOnResume()
    {
        var rb = Flyer("ball", Vector3.Zero);
        fx.Step();
        rb.velocity = new Vector3(2, 0, 0);
        pausable.pausing = true;
        fx.Step();
        // The step completes the destruction while the pause still holds, so the resume meets a
        // body that no longer exists and must log no error.
        EngineObject.Destroy(rb.sceneObject);
        fx.Step();
        pausable.pausing = false;
        fx.Step();
        Assert.Empty(fx.Host.Errors());
    }
}
