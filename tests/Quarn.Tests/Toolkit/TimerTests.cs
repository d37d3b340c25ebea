/*
 * Checks the timing helpers by stepping a headless engine a known number of frames and reading
 * which frame, or how many times, something fired. Host.Step runs at 60 frames to the second, so
 * periods translate directly into frame counts. Ticker and Waiter work off the running engine and
 * need a ToolkitHost before they are built, while the time formatter is called without one. Where
 * float rounding may move an event by a frame, the checks accept a small range.
 */
using System;
using System.Collections.Generic;
using Kiln;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Toolkit;

public class TimerTests
{
    [Fact]
    public void QuarterSecondTickerTicksFourTimesASecond()
    {
        using var t = new ToolkitHost();
        var frames = new List<int>();
        var ticker = new Ticker(0.25f);
        ticker.Tick.Subscribe(() => frames.Add(Time.FrameCount));
        t.Host.Step(60);
        // A quarter second is 15 frames at 60 to the second.
        Assert.Equal(new[] { 15, 30, 45, 60 }, frames);
        t.Host.Step(540);
        // 600 frames in all, divided by 15, make 40 ticks without drift; the count must then stand
        // still once the ticker is disposed.
        Assert.Equal(40, frames.Count);
        ticker.Dispose();
        t.Host.Step(60);
        Assert.Equal(40, frames.Count);
    }

    [Fact]
    public void FirstTickComesOnePeriodAfterConstruction()
    {
        using var t = new ToolkitHost();
        t.Host.Step(7);
        var frames = new List<int>();
        using var ticker = new Ticker(0.5f);
        ticker.Tick.Subscribe(() => frames.Add(Time.FrameCount));
        t.Host.Step(66);
        // Built at frame 7 with a period of 30 frames, it ticks at 37 and 67. The run ends at
        // frame 73, short of the next tick at 97.
        Assert.Equal(new[] { 37, 67 }, frames);
    }

    [Fact]
    public void TickerFollowsScaledGameTime()
    {
        using var t = new ToolkitHost();
        int ticks = 0;
        using var ticker = new Ticker(0.25f);
        ticker.Tick.Subscribe(() => ticks++);
        Time.TimeScale = 0.5f;
        t.Host.Step(60);
        // Sixty frames at half speed are half a second of game time, enough for two quarter-second
        // ticks. At scale 0 game time stands still and so does the count.
        Assert.Equal(2, ticks);
        Time.TimeScale = 0f;
        t.Host.Step(60);
        Assert.Equal(2, ticks);
    }

    [Fact]
    public void TickerCanBeDisposedFromItsOwnTick()
    {
        using var t = new ToolkitHost();
        int ticks = 0;
        // Declared before it is built so that the callback can capture the variable and dispose
        // the ticker from inside its own tick.
        Ticker? ticker = null;
        ticker = new Ticker(1f / 60f);
        ticker.Tick.Subscribe(() =>
        {
            ticks++;
            if (ticks == 3)
            {
                ticker.Dispose();
            }
        });
        t.Host.Step(30);
        // With a period of one frame, the 30 frames would bring far more than three ticks if
        // disposal during a tick did not take hold.
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void WaiterReportsEachStepThenCompletesOnce()
    {
        using var t = new ToolkitHost();
        var progress = new List<float>();
        int completed = 0;
        int completedAtFrame = -1;
        // Three ticks end at frame 6 or 7, about two frames a tick. The last argument is stored
        // but does not set the pace: 99 here and 1 in the next test both run at that rate.
        var waiter = new Waiter(() => { completed++; completedAtFrame = Time.FrameCount; }, progress.Add, 3, 99f);
        t.Host.Step(60);
        Assert.Equal(new[] { 1f / 3f, 2f / 3f, 1f }, progress);
        Assert.Equal(1, completed);
        Assert.InRange(completedAtFrame, 6, 7);
        Assert.Equal(3, waiter.tick);
        Assert.Equal(99f, waiter.tickPerSecond);
    }

    [Fact]
    public void ThirtyTicksTakeAboutASecond()
    {
        using var t = new ToolkitHost();
        var progress = new List<float>();
        bool done = false;
        _ = new Waiter(() => done = true, progress.Add, 30, 1f);
        // Thirty ticks of about two frames need some 60 frames, so 55 must be too few, and the ten
        // more allowed below must be enough.
        t.Host.Step(55);
        Assert.False(done);
        Assert.True(t.Host.StepUntil(() => done, 10));
        Assert.InRange(Time.FrameCount, 59, 62);
        Assert.Equal(30, progress.Count);
        Assert.Equal(1f, progress[^1]);
        Assert.Equal(1f / 30f, progress[0]);
    }

    [Fact]
    public void WaiterWithoutProgressOrRequiredTicksCompletesAtItsFirstTick()
    {
        using var t = new ToolkitHost();
        int completed = 0;
        // A null progress callback is accepted, and zero required ticks still waits for the first
        // tick instead of completing in the constructor.
        _ = new Waiter(() => completed++, null, 0, 1f);
        t.Host.Step(1);
        Assert.Equal(0, completed);
        t.Host.Step(2);
        Assert.Equal(1, completed);
        t.Host.Step(30);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void DisposedWaiterStopsWithoutCompleting()
    {
        using var t = new ToolkitHost();
        var progress = new List<float>();
        bool done = false;
        var waiter = new Waiter(() => done = true, progress.Add, 30, 1f);
        t.Host.Step(20);
        waiter.Dispose();
        int reported = progress.Count;
        // Twenty frames hold ten ticks of two frames, or nine if rounding makes the last one late.
        Assert.InRange(reported, 9, 10);
        t.Host.Step(60);
        Assert.Equal(reported, progress.Count);
        Assert.False(done);
    }

    [Fact]
    public void WaiterNeedsACompletionAction()
    {
        using var t = new ToolkitHost();
        Assert.Throws<ArgumentNullException>(() => new Waiter(null!, null, 3, 1f));
    }

    /// <summary>
    /// Whole hours are dropped, so 2 h 3 min reads 03:00:00. Milliseconds are cut to hundredths,
    /// not rounded: 995 gives 99 and 9 gives 00.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "00:00:00")]
    [InlineData(2, 3, 0, 0, "03:00:00")]
    [InlineData(0, 0, 0, 999, "00:00:99")]
    [InlineData(0, 1, 5, 432, "01:05:43")]
    [InlineData(0, 59, 59, 995, "59:59:99")]
    [InlineData(0, 0, 7, 9, "00:07:00")]
    public void SpanToStringShowsMinutesSecondsAndHundredths(int h, int m, int s, int ms, string expected)
    {
        Assert.Equal(expected, TimeFormatter.SpanToString(new TimeSpan(0, h, m, s, ms)));
    }

    [Fact]
    public void FrameRateCounterMeasuresWholeWindows()
    {
        using var t = new ToolkitHost();
        var counter = new SceneObject("Fps").AddComponent<FrameRateCounter>();
        var rates = new List<float>();
        // Records one reading after each frame, so an index into rates is also a count of frames
        // already run.
        void Run(double frameSeconds, int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                t.Host.Engine.Frame(frameSeconds);
                rates.Add(counter.GetFrameRate());
            }
        }

        Run(1.0 / 30, 30);
        int first = rates.FindIndex(r => r != 0);
        // Nothing until half a second of frames has been counted.
        Assert.InRange(first, 15, 16);
        Assert.InRange(rates[first], 29.5f, 30.5f);
        Assert.All(rates.GetRange(first, rates.Count - first), r => Assert.InRange(r, 29.5f, 30.5f));

        int switchAt = rates.Count;
        Run(1.0 / 60, 60);
        int firstFast = rates.FindIndex(switchAt, r => r > 45f);
        // The window running at the switch still reports the old rate; the first whole fast window reports 60.
        Assert.InRange(firstFast - switchAt, 1, 35);
        // The reading at firstFast need only pass 45, as its window may mix slow and fast frames;
        // those after it must be close to 60.
        Assert.All(rates.GetRange(firstFast + 1, rates.Count - firstFast - 1), r => Assert.InRange(r, 59f, 61f));
    }

    [Fact]
    public void RefreshWindowIsATemplateSetting()
    {
        using var t = new ToolkitHost();
        var counter = new SceneObject("Fps").AddComponent<FrameRateCounter>();
        // Set before the first frame, so the very first window already lasts a second and no rate
        // appears until about 60 frames have run.
        counter.m_refreshTime = 1f;
        int firstRate = -1;
        for (int i = 0; i < 90; i++)
        {
            t.Host.Step();
            if (counter.GetFrameRate() != 0 && firstRate < 0)
            {
                firstRate = i;
            }
        }
        Assert.InRange(firstRate, 60, 61);
    }
}
