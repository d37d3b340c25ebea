/*
 * Runs coroutines on a headless engine and checks the exact frame on which each one resumes or
 * ends. Waiter and Counter supply the routines and record their progress in fields, while the
 * tests advance time by stepping the host. The expected numbers rest on a fixed step of 1/60
 * second and on StartRoutine running a routine up to its first yield at once. The first test class
 * uses routines with a handle, through StartRoutine, and the second uses RunRoutine, which is
 * called without keeping one.
 */
using System.Collections;
using System.Collections.Generic;
using Xunit;

namespace Kiln.Tests.Core;

public sealed class Waiter : Behaviour
{
    /// <summary>
    /// Stays at -1 until a wait has ended, a value that no frame count can equal.
    /// </summary>
    public int resumedAtFrame = -1;
    public int steps;

    public IEnumerator WaitHalfSecond()
    {
        yield return Wait.Seconds(0.5f);
        resumedAtFrame = Time.FrameCount;
    }

    public IEnumerator Forever()
    {
        while (true)
        {
            steps++;
            yield return null;
        }
    }

    public IEnumerator Outer()
    {
        // Yielding another enumerator holds Outer here until Inner has run to its end.
        yield return Inner();
        resumedAtFrame = Time.FrameCount;
    }

    private IEnumerator Inner()
    {
        yield return Wait.Frames(3);
    }
}

public class RoutineTests
{
    /// <summary>
    /// Half a second is 30 frames at full speed; at scale 0.25 each frame adds only a quarter of
    /// 1/60 second, so it takes 120.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 30)]
    [InlineData(0.25f, 120)]
    public void WaitSecondsResumesOnTheRightFrame(float scale, int frame)
    {
        using var t = new TestEngine();
        var w = new SceneObject("w").AddComponent<Waiter>();
        Time.TimeScale = scale;
        w.StartRoutine(w.WaitHalfSecond());
        // Stops one frame short to prove that the wait does not end early; the next single step
        // must end it.
        t.Host.Step(frame - 1);
        Assert.Equal(-1, w.resumedAtFrame);
        t.Host.Step();
        Assert.Equal(frame, w.resumedAtFrame);
    }

    [Fact]
    public void RealtimeWaitIgnoresTimeScale()
    {
        using var t = new TestEngine();
        var w = new SceneObject("w").AddComponent<Waiter>();
        // Scaled time stands still at zero, so a resume at frame 30 can only come from unscaled
        // time.
        Time.TimeScale = 0f;
        int resumed = -1;
        IEnumerator R()
        {
            yield return Wait.SecondsRealtime(0.5f);
            resumed = Time.FrameCount;
        }
        w.StartRoutine(R());
        t.Host.Step(30);
        Assert.Equal(30, resumed);
    }

    [Fact]
    public void RoutineStopsWhenItsObjectIsDeactivatedOrDestroyed()
    {
        using var t = new TestEngine();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Forever());
        t.Host.Step(3);
        int seen = w.steps;
        w.sceneObject.SetActive(false);
        t.Host.Step(3);
        // Activating the object again does not revive the routine: the count must stay at what it
        // was before deactivation.
        w.sceneObject.SetActive(true);
        t.Host.Step(3);
        Assert.Equal(seen, w.steps);

        var routine = w.StartRoutine(w.Forever());
        EngineObject.Destroy(w.sceneObject);
        t.Host.Step(2);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void DisablingTheComponentDoesNotStopItsRoutines()
    {
        using var t = new TestEngine();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Forever());
        w.enabled = false;
        t.Host.Step(3);
        // One step ran inside StartRoutine and one in each of the three frames, which makes 4.
        Assert.Equal(4, w.steps);
    }

    [Fact]
    public void NestedRoutineIsAwaitedAndStopRoutineEndsIt()
    {
        using var t = new TestEngine();
        var w = new SceneObject("w").AddComponent<Waiter>();
        w.StartRoutine(w.Outer());
        // Inner waits three frames, and Outer goes on only in the fourth.
        t.Host.Step(3);
        Assert.Equal(-1, w.resumedAtFrame);
        t.Host.Step();
        Assert.Equal(4, w.resumedAtFrame);

        var r = w.StartRoutine(w.Forever());
        // Read after StartRoutine, so the step taken at the start is already counted and any
        // further one would show.
        int before = w.steps;
        w.StopRoutine(r);
        t.Host.Step(2);
        Assert.Equal(before, w.steps);
        Assert.False(r.IsRunning);
    }
}

/// <summary>Routines started without a handle reuse their records: starting them must not disturb the others.</summary>
public class DetachedRoutineTests
{
    /// <summary>
    /// Holds the order of endings: WaitThenNote adds the caller's id, Chain adds the frame number.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public readonly List<int> ends = new();

        public IEnumerator WaitThenNote(float seconds, int id)
        {
            yield return Wait.Seconds(seconds);
            ends.Add(id);
        }

        // Ends at once and starts the next one from inside the scheduler's pass.
        public IEnumerator Chain(int left)
        {
            yield return null;
            ends.Add(Time.FrameCount);
            if (left > 0)
            {
                RunRoutine(Chain(left - 1));
            }
        }
    }

    [Fact]
    public void TwoWaitsOfTheSameLengthStartedAtDifferentTimesEndAtTheirOwnTimes()
    {
        using var t = new TestEngine();
        var c = new SceneObject("c").AddComponent<Counter>();
        c.RunRoutine(c.WaitThenNote(0.5f, 1));
        // The first wait runs from frame 0 to 30 and the second from 12 to 42, so the checks fall
        // at frames 30 and 42. If the second start disturbed the first record, the ids would come
        // early, late or out of order.
        t.Host.Step(12);
        c.RunRoutine(c.WaitThenNote(0.5f, 2));
        t.Host.Step(18);
        Assert.Equal(new[] { 1 }, c.ends);
        t.Host.Step(12);
        Assert.Equal(new[] { 1, 2 }, c.ends);
    }

    [Fact]
    public void ARoutineStartedByOneThatEndedRunsOnceAFrameNotTwiceInOnePass()
    {
        using var t = new TestEngine();
        var c = new SceneObject("c").AddComponent<Counter>();
        c.RunRoutine(c.Chain(5));
        t.Host.Step(8);
        // Chain(5) notes a frame for each of 5 down to 0, six in all, and eight steps leave room
        // for them. Neighbouring entries must differ by exactly one: a link run in the pass that
        // started it would repeat a frame number.
        Assert.Equal(6, c.ends.Count);
        for (int i = 1; i < c.ends.Count; i++)
        {
            Assert.Equal(c.ends[i - 1] + 1, c.ends[i]);
        }
    }

    [Fact]
    public void DetachedRoutinesEndWithTheirObject()
    {
        using var t = new TestEngine();
        var c = new SceneObject("c").AddComponent<Counter>();
        c.RunRoutine(c.WaitThenNote(0.2f, 1));
        // The wait needs 12 frames, so the object is destroyed in the middle of it and the 30
        // steps that follow go well past its end.
        t.Host.Step(2);
        EngineObject.Destroy(c.sceneObject);
        t.Host.Step(30);
        Assert.Empty(c.ends);
        // The scheduler must also have let go of the record, not merely skipped the routine.
        Assert.Equal(0, Engine.Current.Routines.Count);
    }
}
