/*
 * Checks how suspending a component's update calls fits in with starting, call order, movement and
 * the removal of other components. UpdateCounter is the probe: its public counters show which
 * calls reached it, and Host.Step runs whole frames, so the expected numbers are counts of frames.
 * Where a component should already be running, the test steps once before it suspends, which is
 * why such counts begin at 1. Each test makes its TestEngine first and its objects after it.
 */
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>Counts its update calls and its routine's steps; can resume or suspend another component from its Update.</summary>
public sealed class UpdateCounter : Behaviour
{
    public int updates;
    public int fixedUpdates;
    public int lateUpdates;
    public int routineSteps;
    /// <summary>
    /// Several counters can be given the same list, which then holds their names in the order their
    /// Updates ran; null records nothing.
    /// </summary>
    public List<string>? order;
    /// <summary>
    /// Cleared once used, so the wake-up happens in a single Update and later frames run
    /// undisturbed.
    /// </summary>
    public UpdateCounter? resumeInUpdate;

    public override void FixedUpdate() => fixedUpdates++;

    public override void Update()
    {
        updates++;
        order?.Add(name);
        if (resumeInUpdate != null)
        {
            resumeInUpdate.ResumeUpdates();
            resumeInUpdate = null;
        }
    }

    public override void LateUpdate() => lateUpdates++;

    public void CountRoutineSteps() => StartRoutine(Steps());

    /// <summary>
    /// Never ends by itself: each yield of null waits for the next frame, so the count rises by one
    /// a frame for as long as the routine lives.
    /// </summary>
    private IEnumerator Steps()
    {
        while (true)
        {
            routineSteps++;
            yield return null;
        }
    }
}

public class SuspendedUpdateTests
{
    /// <summary>
    /// The name goes to the scene object, and it is what the component reports as its own name in
    /// the order list.
    /// </summary>
    private static UpdateCounter Counter(string name, Transform? parent = null)
    {
        var so = new SceneObject(name);
        if (parent != null)
        {
            so.transform.SetParent(parent, false);
        }
        return so.AddComponent<UpdateCounter>();
    }

    [Fact]
    public void ASuspendedComponentGetsNoUpdateCallsButStaysEnabledAndKeepsItsRoutinesUntilResumed()
    {
        using var t = new TestEngine();
        var c = Counter("c");
        t.Host.Step();
        c.CountRoutineSteps();
        c.SuspendUpdates();
        // Read after the routine was started, so the check below holds whether or not StartRoutine
        // runs the first step at once.
        int routine = c.routineSteps;
        t.Host.Step(5);
        // One of each from the frame before the suspension; the five suspended frames added none.
        Assert.Equal((1, 1, 1), (c.updates, c.fixedUpdates, c.lateUpdates));
        Assert.True(c.enabled && c.isActiveAndEnabled && c.updatesSuspended);
        Assert.Equal(routine + 5, c.routineSteps);

        c.ResumeUpdates();
        t.Host.Step(2);
        // 1 from before plus the 2 new frames; the five skipped ones are not made up for.
        Assert.Equal((3, 3, 3), (c.updates, c.fixedUpdates, c.lateUpdates));
        Assert.False(c.updatesSuspended);
    }

    [Fact]
    public void AComponentSuspendedBeforeItStartsStartsButIsNotUpdatedUntilResumed()
    {
        using var t = new TestEngine();
        var c = Counter("c");
        c.SuspendUpdates();
        t.Host.Step(3);
        Assert.Equal(0, c.updates);
        c.ResumeUpdates();
        t.Host.Step();
        Assert.Equal(1, c.updates);
    }

    [Theory]
    // Resumed by one that runs earlier in the phase: its turn has not come, so it runs in this very frame.
    [InlineData(true, new[] { "a", "b" })]
    // Resumed by one that runs later: its turn has passed, so it runs from the next frame on.
    [InlineData(false, new[] { "b" })]
    public void AComponentResumedDuringThePhaseIsCalledThereOnlyIfItsTurnIsStillToCome(bool resumedByEarlier, string[] firstFrame)
    {
        using var t = new TestEngine();
        var order = new List<string>();
        var a = Counter("a");
        var b = Counter("b");
        a.order = b.order = order;
        t.Host.Step();
        // The component made first runs first, so a is the earlier one. With true, a wakes b; with
        // false, b wakes a.
        var (sleeper, waker) = resumedByEarlier ? (b, a) : (a, b);
        sleeper.SuspendUpdates();
        t.Host.Step();
        // Drops the names from the set-up frames, so the list holds only the frame in which the
        // waker acts.
        order.Clear();
        waker.resumeInUpdate = sleeper;
        t.Host.Step();
        Assert.Equal(firstFrame, order);
        order.Clear();
        t.Host.Step();
        Assert.Equal(new[] { "a", "b" }, order);
    }

    [Theory]
    [InlineData("self", true)]
    [InlineData("parent", true)]
    [InlineData("child", false)]
    [InlineData("sibling", false)]
    public void AComponentWaitingForItsObjectToMoveIsResumedByAMoveOfItsObjectOrAnAncestorOnly(string moved, bool resumed)
    {
        using var t = new TestEngine();
        // Builds a parent with c and a sibling under it, and a child under c, so that each case
        // moves one kind of relative.
        var parent = new SceneObject("parent").transform;
        var c = Counter("c", parent);
        var child = new SceneObject("child").transform;
        child.SetParent(c.transform, false);
        var sibling = new SceneObject("sibling").transform;
        sibling.SetParent(parent, false);
        t.Host.Step();
        c.SuspendUpdates(untilMoved: true);
        t.Host.Step(2);
        // Two frames without a move leave the count at 1, so waiting for a move does not end by
        // itself.
        Assert.Equal(1, c.updates);
        var target = moved switch
        {
            "self" => c.transform,
            "parent" => parent,
            "child" => child,
            _ => sibling,
        };
        target.position += new Vector3(1f, 0f, 0f);
        t.Host.Step();
        // The move is made between frames, and a resumed component is called in the very next one:
        // 1 + 1 = 2.
        Assert.Equal(resumed ? 2 : 1, c.updates);
        Assert.Equal(!resumed, c.updatesSuspended);
    }

    [Fact]
    public void APlainSuspensionIsNotEndedByAMove()
    {
        using var t = new TestEngine();
        var c = Counter("c");
        t.Host.Step();
        c.SuspendUpdates();
        // The same kind of move ends a suspension made with untilMoved, as the "self" case above
        // shows.
        c.transform.position = new Vector3(0f, 2f, 0f);
        t.Host.Step(2);
        Assert.Equal(1, c.updates);
        Assert.True(c.updatesSuspended);
    }

    [Fact]
    public void SuspensionsSurviveOtherComponentsLeavingTheLists()
    {
        using var t = new TestEngine();
        // More than one word of bits, so that compaction moves components across word boundaries.
        var all = Enumerable.Range(0, 150).Select(i => Counter($"c{i}")).ToList();
        t.Host.Step();
        var suspended = all.Where((_, i) => i % 3 == 0).ToList();
        foreach (var c in suspended)
        {
            c.SuspendUpdates();
        }
        // Takes out 1, 8, 15 and so on, and the run from 61 to 69, so the gaps are both scattered
        // and in a row. Some of them, such as 15 and 63, are suspended components themselves.
        var gone = all.Where((_, i) => i % 7 == 1 || (i > 60 && i < 70)).ToList();
        foreach (var c in gone)
        {
            EngineObject.Destroy(c.sceneObject);
        }
        // Gives the engine a frame to drop the destroyed ones before the counters are set to zero
        // for the real check.
        t.Host.Step();
        foreach (var c in all)
        {
            c.updates = 0;
        }
        t.Host.Step(2);
        foreach (var c in all.Except(gone))
        {
            Assert.True(c.updates == (suspended.Contains(c) ? 0 : 2), $"{c.name}: {c.updates} updates");
        }
        // Made after the compaction: joins at the end and is called.
        var late = Counter("late");
        foreach (var c in suspended.Except(gone))
        {
            c.ResumeUpdates();
        }
        t.Host.Step(2);
        Assert.Equal(2, late.updates);
        // The suspended ones stood at 0 after the reset, so 2 is exactly the two frames since they
        // were resumed.
        Assert.All(suspended.Except(gone), c => Assert.Equal(2, c.updates));
    }
}
