/*
 * Checks the order, count and timing of calls to the listeners of UIEvent and UIEvent<int>. Each
 * test builds its own events and records calls in a local list, so the tests share no state.
 * Between them they cover an event without listeners, adding and removing, and adding from inside
 * a running Invoke.
 */
using System.Collections.Generic;
using Kiln.UI;
using Xunit;

namespace Kiln.Tests.UI;

/// <summary>A widget event's listeners, from an event that has never had one (its list is made with the first).</summary>
public class UIEventTests
{
    [Fact]
    public void AnEventThatNeverHadAListenerCallsNothingAndTakesRemovalsQuietly()
    {
        var e = new UIEvent();
        var v = new UIEvent<int>();
        e.Invoke();
        v.Invoke(3);
        // This lambda was never added, so the removal has to find nothing and still not throw.
        e.RemoveListener(() => { });
        v.RemoveListener(_ => { });
        e.RemoveAllListeners();
        v.RemoveAllListeners();
        e.Invoke();
        v.Invoke(4);
        Assert.Equal(0, e.ListenerCount);
        Assert.Equal(0, v.ListenerCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ListenersAddedFirstOrAfterEverythingWasRemovedAreCalledInOrderUntilRemoved(bool clearedFirst)
    {
        var calls = new List<string>();
        var e = new UIEvent();
        var v = new UIEvent<int>();
        // Clearing and invoking an unused event first must not stop it taking listeners
        // afterwards.
        if (clearedFirst)
        {
            e.RemoveAllListeners();
            v.RemoveAllListeners();
            e.Invoke();
            v.Invoke(0);
        }
        void A() => calls.Add("a");
        void B() => calls.Add("b");
        void Value(int x) => calls.Add("v" + x);
        e.AddListener(A);
        e.AddListener(B);
        v.AddListener(Value);
        e.Invoke();
        v.Invoke(1);
        Assert.Equal(new[] { "a", "b", "v1" }, calls);
        Assert.Equal(2, e.ListenerCount);

        // A is matched by delegate equality (same method and target), not by instance. Only B is
        // left, so the next Invoke adds a single "b".
        e.RemoveListener(A);
        v.RemoveListener(Value);
        e.Invoke();
        v.Invoke(2);
        Assert.Equal(new[] { "a", "b", "v1", "b" }, calls);
        Assert.Equal(1, e.ListenerCount);
        Assert.Equal(0, v.ListenerCount);

        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(4, calls.Count);
    }

    [Fact]
    public void AListenerAddedWhileTheEventRunsIsCalledFromTheNextTimeOn()
    {
        var calls = new List<string>();
        var e = new UIEvent();
        e.AddListener(() =>
        {
            calls.Add("first");
            // Only the first call adds a listener; without this check the second Invoke would add
            // another.
            if (calls.Count == 1)
            {
                e.AddListener(() => calls.Add("later"));
            }
        });
        e.Invoke();
        Assert.Equal(new[] { "first" }, calls);
        e.Invoke();
        Assert.Equal(new[] { "first", "first", "later" }, calls);
    }
}
