/*
 * Tests the reactive types together with R3 operators and timers, run on the engine's frames. Some
 * tests push values into a stream by hand, while others step the host and count how often a timer
 * fired. The lifetime tests bind subscriptions to objects, components or a bag and check when
 * delivery ends. They share one engine per test, and 60 steps make one second of game time at
 * normal scale.
 */
using System;
using System.Collections.Generic;
using R3;
using Xunit;

namespace Kiln.Tests.Reactive;

public sealed class ReactiveTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test starts with a fresh
    /// engine and frame count, and Dispose ends it afterwards.
    /// </summary>
    private readonly TestEngine engine = new();

    private HeadlessHost Host => engine.Host;

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ObservableValuePushesTheCurrentValueThenOnlyChanges()
    {
        var life = new ObservableValue<int>(0);
        var seen = new List<int>();
        // Subscribing delivers the current 0 right away. The second 5 equals the stored value and
        // is swallowed, which leaves 0, 5, 4.
        life.Subscribe(seen.Add);
        life.Value = 5;
        life.Value = 5;
        life.Value = 4;
        Assert.Equal(new[] { 0, 5, 4 }, seen);
    }

    [Fact]
    public void EventStreamKeepsNothingForLateSubscribersAndDisposeStopsDelivery()
    {
        var stream = new EventStream<float>();
        stream.OnNext(1f);
        var seen = new List<float>();
        var s = stream.Subscribe(seen.Add);
        stream.OnNext(2f);
        s.Dispose();
        // A second Dispose must do no harm.
        s.Dispose();
        stream.OnNext(3f);
        Assert.Equal(new[] { 2f }, seen);
        Assert.True(s.IsDisposed);
    }

    [Fact]
    public void EventStreamWorksWithR3Operators()
    {
        var stream = new EventStream<int>();
        var seen = new List<int>();
        using var s = stream.Where(x => x % 2 == 0).Select(x => x * 10).Subscribe(seen.Add);
        for (int i = 0; i < 5; i++)
        {
            stream.OnNext(i);
        }
        Assert.Equal(new[] { 0, 20, 40 }, seen);
    }

    [Fact]
    public void IntervalOfAQuarterSecondFiresFourTimesInSixtyFrames()
    {
        int ticks = 0;
        var frames = new List<int>();
        using var s = Observable.Interval(TimeSpan.FromSeconds(0.25)).Subscribe(_ =>
        {
            ticks++;
            frames.Add(Time.FrameCount);
        });
        Host.Step(60);
        Assert.Equal(4, ticks);
        // A quarter second is 15 frames. The first step runs as frame 1, so the ticks fall in
        // frames 15, 30, 45 and 60 without drifting.
        Assert.Equal(new[] { 15, 30, 45, 60 }, frames);
    }

    [Fact]
    public void ThirtiethOfASecondTimerTicksThirtyTimesInASecond()
    {
        int ticks = 0;
        // The period equals two frames but is computed in float, so it meets the frame times only
        // up to rounding. A timer that slipped a frame at such a boundary would end with fewer
        // than 30 ticks.
        using var s = Observable.Interval(TimeSpan.FromMilliseconds(1f / 30f * 1000f)).Subscribe(_ => ticks++);
        Host.Step(60);
        Assert.Equal(30, ticks);
    }

    [Fact]
    public void GameTimersStopWithTheTimeScaleAndRealTimeOnesDoNot()
    {
        int game = 0, real = 0;
        using var a = Observable.Interval(TimeSpan.FromSeconds(0.5)).Subscribe(_ => game++);
        using var b = Observable.Interval(TimeSpan.FromSeconds(0.5), EngineTimeProvider.Realtime).Subscribe(_ => real++);
        Time.TimeScale = 0f;
        Host.Step(60);
        Assert.Equal(0, game);
        // The real-time provider still advances with the stepped frames while game time stands
        // still: 60 frames make 1 s, which holds two periods of 0.5 s.
        Assert.Equal(2, real);
    }

    [Fact]
    public void TimerFiresInsideTheFrameBeforeLateUpdate()
    {
        var order = new List<string>();
        var so = new SceneObject("Probe");
        so.AddComponent<OrderProbe>().log = order;
        Host.Step(1);
        // Drops what the probe logged in the first step, so that the list holds just the frame in
        // which the timer is due.
        order.Clear();
        using var s = Observable.Timer(TimeSpan.FromSeconds(1.0 / 60)).Subscribe(_ => order.Add("timer"));
        Host.Step(1);
        Assert.Equal(new[] { "Update", "timer", "LateUpdate" }, order);
    }

    [Fact]
    public void FrameTimersRunOnTheEngineFrames()
    {
        var frames = new List<long>();
        using var s = Observable.EveryUpdate().Take(3).Subscribe(_ => frames.Add(Time.FrameCount));
        Host.Step(5);
        Assert.Equal(new long[] { 1, 2, 3 }, frames);
        int later = 0;
        using var t = Observable.TimerFrame(10).Subscribe(_ => later = Time.FrameCount);
        Host.Step(12);
        // The timer is created after frame 5, so ten frames later is frame 15. The 12 steps run up
        // to frame 17.
        Assert.Equal(15, later);
    }

    [Fact]
    public void SubscriptionBoundToAnObjectEndsWhenItIsDestroyed()
    {
        var stream = new EventStream<int>();
        var so = new SceneObject("View");
        var child = new SceneObject("Child");
        child.transform.SetParent(so.transform);
        int a = 0, b = 0;
        stream.Subscribe(_ => a++).AddTo(so);
        stream.Subscribe(_ => b++).AddTo(child.AddComponent<OrderProbe>());
        stream.OnNext(1);
        EngineObject.Destroy(so);
        // Destroy takes effect during the next step, so this value still arrives and the one after
        // the step does not. Both counters therefore end at 2, including the one bound to a
        // component on the child, which goes down with its parent.
        stream.OnNext(2);
        Host.Step(1);
        stream.OnNext(3);
        Assert.Equal(2, a);
        Assert.Equal(2, b);
    }

    [Fact]
    public void SubscriptionBoundToAComponentEndsWhenOnlyThatComponentIsDestroyed()
    {
        var stream = new EventStream<int>();
        var so = new SceneObject("Holder");
        var probe = so.AddComponent<OrderProbe>();
        int onComponent = 0, onObject = 0;
        stream.Subscribe(_ => onComponent++).AddTo(probe);
        stream.Subscribe(_ => onObject++).AddTo(so);
        EngineObject.Destroy(probe);
        // The step carries out the pending destroy. Only the subscription bound to the component
        // may end, as the object itself lives on.
        Host.Step(1);
        stream.OnNext(1);
        Assert.Equal(0, onComponent);
        Assert.Equal(1, onObject);
    }

    [Fact]
    public void SubscriptionBoundToADestroyedComponentOrObjectEndsAtOnce()
    {
        var stream = new EventStream<int>();
        var so = new SceneObject("Gone");
        var probe = so.AddComponent<OrderProbe>();
        EngineObject.DestroyImmediate(probe);
        int a = 0;
        // The component is already destroyed, so binding to it has to end the subscription on the
        // spot instead of waiting for a destroy that has already happened.
        stream.Subscribe(_ => a++).AddTo(probe);
        EngineObject.DestroyImmediate(so);
        stream.Subscribe(_ => a++).AddTo(so);
        stream.OnNext(1);
        Assert.Equal(0, a);
    }

    [Fact]
    public void BagDisposesOnceAndDisposesLateAdditionsAtOnce()
    {
        var bag = new DisposableBag();
        var first = new Counter();
        bag.Add(first);
        bag.Dispose();
        bag.Dispose();
        var late = new Counter();
        // The bag is already disposed, so it must dispose the newcomer at once. Otherwise anything
        // added late would stay alive unnoticed.
        late.AddTo(bag);
        Assert.Equal(1, first.count);
        Assert.Equal(1, late.count);
    }

    [Fact]
    public void R3AddToACollectionAcceptsTheBag()
    {
        var bag = new DisposableBag();
        var stream = new EventStream<int>();
        int seen = 0;
        // Calls R3's extension by its class name and casts the bag to a collection, so that the
        // overloads for plain R3 code are the ones compiled here.
        ObservableSubscribeExtensions.Subscribe(stream, _ => seen++).AddTo((ICollection<IDisposable>)bag);
        bag.Dispose();
        stream.OnNext(1);
        Assert.Equal(0, seen);
    }

    [Fact]
    public void ThrowingSubscriberIsLoggedAsAnErrorAndStaysSubscribed()
    {
        var stream = new EventStream<int>();
        int calls = 0;
        stream.Subscribe(x =>
        {
            calls++;
            throw new InvalidOperationException("bad subscriber");
        });
        stream.OnNext(1);
        // Reached only if the first exception did not escape from OnNext. The second call proves
        // that the failing subscriber was kept.
        stream.OnNext(2);
        Assert.Equal(2, calls);
        Assert.Equal(2, System.Linq.Enumerable.Count(Host.Errors(), l => l.Text.Contains("bad subscriber")));
    }

    [Fact]
    public void TimersOfAReplacedEngineNeverFireInTheNextOne()
    {
        int ticks = 0;
        Observable.Interval(TimeSpan.FromSeconds(0.1)).Subscribe(_ => ticks++);
        // 0.1 s is 6 frames, so the timer has ticked exactly once when the engine is replaced.
        Host.Step(6);
        Assert.Equal(1, ticks);
        using var next = new TestEngine();
        // The subscription was not disposed, and 60 frames would bring ten more ticks if the old
        // timer ran on the new engine's clock.
        next.Host.Step(60);
        Assert.Equal(1, ticks);
    }

    private sealed class Counter : IDisposable
    {
        /// <summary>
        /// A count rather than a flag, so that disposing twice would show up as 2.
        /// </summary>
        public int count;

        public void Dispose() => count++;
    }
}

public sealed class OrderProbe : Component
{
    /// <summary>
    /// Stays null unless a test sets it, which lets the lifetime tests use the probe as a plain
    /// component that records nothing.
    /// </summary>
    public List<string>? log;

    public override void Update() => log?.Add("Update");

    public override void LateUpdate() => log?.Add("LateUpdate");
}
