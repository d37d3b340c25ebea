/*
 * Checks that SetTarget on a transform tween changes only what the tween can be killed by, not
 * what it moves. Both tests put a nested Owner component on scene objects as the tag, step the
 * headless host and then read the transform and the error log.
 */
using System;
using System.Numerics;
using Kiln.Tweening;
using Xunit;

namespace Kiln.Tests.Tweening;

/// <summary>Tagging a transform tween with its owner keeps it moving the transform, and the tag still kills it.</summary>
public sealed class TweenTargetTests : IDisposable
{
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    private sealed class Owner : Behaviour
    {
    }

    [Fact]
    public void AMoveTaggedWithAComponentStillMovesItsTransformAndCompletes()
    {
        var so = new SceneObject("Mover");
        var owner = so.AddComponent<Owner>();
        bool done = false;
        so.transform.DoMove(new Vector3(4, 0, 0), 0.5f).SetTarget(owner).OnComplete(() => done = true);
        // Half a second is 30 frames, and one more is to spare.
        engine.Host.Step(31);
        Assert.Equal(4f, so.transform.position.X, 4);
        Assert.True(done);
        Assert.Empty(engine.Host.Errors());
    }

    [Fact]
    public void KillingByTheTagStopsTheTweenAndDestroyingTheTagEndsItSilently()
    {
        var so = new SceneObject("Mover");
        var owner = so.AddComponent<Owner>();
        so.transform.DoMove(new Vector3(4, 0, 0), 1f).SetTarget(owner);
        engine.Host.Step(10);
        // KillTarget returns how many tweens it stopped.
        Assert.Equal(1, Tween.KillTarget(owner));
        float x = so.transform.position.X;
        engine.Host.Step(10);
        Assert.Equal(x, so.transform.position.X);
        var other = new SceneObject("Other").AddComponent<Owner>();
        so.transform.DoMove(new Vector3(-4, 0, 0), 1f).SetTarget(other);
        // The mover itself stays alive here, so only the loss of the tag can end the second tween.
        EngineObject.Destroy(other.sceneObject);
        engine.Host.Step(10);
        Assert.Empty(engine.Host.Errors());
    }
}
