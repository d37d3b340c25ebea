/*
 * Steps an engine with the clock paused and then running, and compares what moved on in each
 * stretch. Two private behaviours start routines that wait by scaled seconds, real seconds or
 * frames and record when they resume. The tests take readings after a first step has let the
 * routines start, pause, step further than the waits would need, and then resume to see the held
 * waits finish.
 */
using System.Collections;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>A paused clock: game time and fixed steps stop whatever the time scale, real time and the frame loop go on.</summary>
public class PausedTimeTests
{
    private sealed class Waiter : Behaviour
    {
        public bool scaledDone;
        public bool realDone;

        public override void Start()
        {
            StartRoutine(Scaled());
            StartRoutine(Real());
        }

        private IEnumerator Scaled()
        {
            yield return Wait.Seconds(0.5f);
            scaledDone = true;
        }

        private IEnumerator Real()
        {
            yield return Wait.SecondsRealtime(0.5f);
            realDone = true;
        }
    }

    private sealed class FrameCounter : Behaviour
    {
        public int nextFrames;
        public bool waitedThree;

        public override void Start()
        {
            StartRoutine(Next());
            StartRoutine(Three());
        }

        /// <summary>
        /// Counts its own resumptions, one for each yield that ends, and so measures how many
        /// frames a plain null wait has seen.
        /// </summary>
        private IEnumerator Next()
        {
            while (true)
            {
                yield return null;
                nextFrames++;
            }
        }

        private IEnumerator Three()
        {
            yield return Wait.Frames(3);
            waitedThree = true;
        }
    }

    [Fact]
    public void FrameWaitsCountFramesOfGameTimeOnly()
    {
        using var t = new TestEngine();
        var counter = new SceneObject("a").AddComponent<FrameCounter>();
        t.Host.Step();
        // Taken as a baseline after the first step, so the test needn't assume how far that step
        // already brought the routine.
        int frames = counter.nextFrames;
        int game = Time.GameFrameCount;
        Time.Paused = true;
        // Ten frames are more than the three waited for, so the flag would be set if paused frames
        // counted.
        t.Host.Step(10);
        Assert.Equal(frames, counter.nextFrames);
        Assert.False(counter.waitedThree);
        Assert.Equal(game, Time.GameFrameCount);
        Time.Paused = false;
        t.Host.Step(3);
        Assert.Equal(frames + 3, counter.nextFrames);
        Assert.True(counter.waitedThree);
        Assert.Equal(game + 3, Time.GameFrameCount);
    }

    [Fact]
    public void PausedFramesAdvanceOnlyRealTime()
    {
        using var t = new TestEngine();
        var so = new SceneObject("a");
        so.AddComponent<Recorder>();
        var waiter = so.AddComponent<Waiter>();
        t.Host.Step();
        // The call list is static and already holds the first step's calls; clearing it leaves
        // only those from the paused frames on.
        Recorder.Calls.Clear();
        double time = Time.SinceStartPrecise;
        float unscaled = Time.UnscaledSinceStart;

        Time.Paused = true;
        // Effects that play with the time scale meanwhile change nothing while paused.
        Time.TimeScale = 2f;
        t.Host.Step(60);
        Assert.Equal(time, Time.SinceStartPrecise);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.DoesNotContain("r.FixedUpdate", Recorder.Calls);
        Assert.Equal(60, Recorder.Calls.FindAll(c => c == "r.Update").Count);
        // Sixty frames add up to about a second of real time; the limit lies slightly below 1 to
        // leave room for float rounding. That is well past the half second both routines wait, yet
        // only the real-time one may have finished.
        Assert.True(Time.UnscaledSinceStart - unscaled > 0.99f);
        Assert.True(waiter.realDone);
        Assert.False(waiter.scaledDone);

        Time.Paused = false;
        Time.TimeScale = 1f;
        // At about a sixtieth of a second each, 31 frames make roughly 0.517 seconds, just over
        // the scaled wait of 0.5. The time scale is back at 1 first, since at 2 the same frames
        // would count double.
        t.Host.Step(31);
        Assert.True(waiter.scaledDone);
        // One fixed step for each resumed frame: the list wasn't cleared again, so this also shows
        // that no fixed steps were saved up during the pause and run afterwards.
        Assert.Equal(31, Recorder.Calls.FindAll(c => c == "r.FixedUpdate").Count);
    }
}
