/*
 * Pins the order in which ScreenManager disposes and builds screens, and how its history stack and
 * queue change with each call. Factories and models write "build x" and "dispose x" into one log
 * per test, so a single list shows the order across objects. Most tests arrange screens with
 * Transit, clear the log, make the call under test and then compare the log and HistoryCount. Only
 * factories whose History is true go on the stack, and several calls behave differently depending
 * on whether the current screen is one of them.
 */
using System;
using System.Collections.Generic;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Framework;

public class ScreenManagerTests
{
    private readonly List<string> log = new();

    private sealed class LoggedModel(string name, List<string> log) : AbstractModel
    {
        public override void Dispose()
        {
            // Logged before the base call, so the entry marks the moment the manager starts
            // disposing.
            log.Add("dispose " + name);
            base.Dispose();
        }
    }

    private sealed class Factory(string name, bool history, List<string> log) : IScreenFactory
    {
        public bool History => history;

        public IModel Instantiate()
        {
            log.Add("build " + name);
            return new LoggedModel(name, log);
        }

        /// <summary>
        /// Lets a test identify CurrentFactory by name when it kept no reference to the factory.
        /// </summary>
        public override string ToString() => name;
    }

    private Factory F(string name, bool history) => new(name, history, log);

    [Fact]
    public void TransitDisposesTheOldScreenBeforeBuildingTheNewAndRemembersOnlyHistoryScreens()
    {
        var m = new ScreenManager();
        var title = F("title", true);
        m.Transit(title);
        m.Transit(F("settings", false));
        // The first Transit has nothing to dispose. The second disposes the title before it builds
        // the settings, so the two screens do not overlap.
        Assert.Equal(new[] { "build title", "dispose title", "build settings" }, log);
        Assert.Equal(1, m.HistoryCount);
        // A history screen is pushed again even when it is on the stack already.
        m.Transit(title);
        Assert.Equal(2, m.HistoryCount);
    }

    [Fact]
    public void BackFromAScreenWithoutHistoryRebuildsTheTopAndKeepsIt()
    {
        var m = new ScreenManager();
        m.Transit(F("title", true));
        m.Transit(F("settings", false));
        log.Clear();
        // Settings is not on the stack, so the top is already the screen to return to: it is
        // rebuilt and not popped, and the count stays 1.
        m.Back();
        Assert.Equal(new[] { "dispose settings", "build title" }, log);
        Assert.Equal(1, m.HistoryCount);
    }

    [Fact]
    public void BackFromTheOnlyHistoryScreenEmptiesTheStackAndKeepsTheScreen()
    {
        var m = new ScreenManager();
        var title = F("title", true);
        m.Transit(title);
        log.Clear();
        // The title is both the current screen and the only entry. Back pops it, finds nothing
        // below to build, and so leaves the screen undisposed and current while the count drops to
        // 0.
        m.Back();
        Assert.Empty(log);
        Assert.Equal(0, m.HistoryCount);
        Assert.Same(title, m.CurrentFactory);
    }

    [Fact]
    public void BackFromAHistoryScreenRebuildsTheOneBelow()
    {
        var m = new ScreenManager();
        m.Transit(F("a", true));
        m.Transit(F("b", true));
        log.Clear();
        // The stack is a, b with b showing: b is popped, and a is rebuilt and stays as the top, so
        // the count goes from 2 to 1.
        m.Back();
        Assert.Equal(new[] { "dispose b", "build a" }, log);
        Assert.Equal(1, m.HistoryCount);
    }

    [Fact]
    public void ReplaceWithoutHistoryPopsAndPushesNothingSoALaterBackDoesNothing()
    {
        var m = new ScreenManager();
        m.Transit(F("title", true));
        // Replace takes the title off the stack, and win has no history, so nothing takes its
        // place: the count goes from 1 to 0. Back then has no entry to return to and leaves win
        // showing.
        m.Replace(F("win", false));
        Assert.Equal(0, m.HistoryCount);
        log.Clear();
        m.Back();
        Assert.Empty(log);
        Assert.Equal("win", m.CurrentFactory!.ToString());
    }

    [Fact]
    public void RootPopsDownToTheBottomAndRebuildsIt()
    {
        var m = new ScreenManager();
        m.Transit(F("a", true));
        m.Transit(F("b", true));
        m.Transit(F("c", true));
        log.Clear();
        // From a, b, c the stack shrinks to a alone. Screen b is dropped without ever being built
        // again, so the log holds only the disposal of c and the building of a.
        m.Root();
        Assert.Equal(new[] { "dispose c", "build a" }, log);
        Assert.Equal(1, m.HistoryCount);
    }

    [Fact]
    public void ReloadRebuildsTheLastHistoryScreenNotTheCurrentOne()
    {
        var m = new ScreenManager();
        m.Transit(F("title", true));
        m.Transit(F("popup", false));
        log.Clear();
        // Reload goes by the top of the stack, and popup is not on it, so the title comes back in
        // popup's place.
        m.Reload();
        Assert.Equal(new[] { "dispose popup", "build title" }, log);
    }

    [Fact]
    public void ResetForgetsHistoryAndQueueThenTransits()
    {
        var m = new ScreenManager();
        m.Transit(F("a", true));
        m.Transit(F("b", true));
        m.Enque(F("q", false));
        log.Clear();
        var fresh = F("fresh", false);
        m.Reset(fresh);
        Assert.Equal(new[] { "dispose b", "build fresh" }, log);
        Assert.Equal(0, m.HistoryCount);
        // Dequeue falls back to the top of the stack when the queue is empty, so it throws only
        // when both are empty. This one check therefore covers the queued q and the history, and
        // it needs fresh to be a screen without history.
        Assert.Throws<InvalidOperationException>(() => m.Dequeue());
    }

    [Fact]
    public void DequeueGivesQueuedFactoriesFirstInFirstOutThenTheStackTopAndBuildsNothing()
    {
        var m = new ScreenManager();
        var title = F("title", true);
        m.Transit(title);
        var q1 = F("q1", false);
        var q2 = F("q2", false);
        m.Enque(q1);
        m.Enque(q2);
        log.Clear();
        Assert.Same(q1, m.Dequeue());
        Assert.Same(q2, m.Dequeue());
        // The queue is used up, so the title comes from the stack. It is read and not popped: a
        // second call gives it again and the count stays 1.
        Assert.Same(title, m.Dequeue());
        Assert.Same(title, m.Dequeue());
        Assert.Empty(log);
        Assert.Equal(1, m.HistoryCount);
    }

    public static TheoryData<string> EmptyStackCalls => new() { "Root", "Reload", "Dequeue" };

    [Theory]
    [MemberData(nameof(EmptyStackCalls))]
    public void ReadingAnEmptyHistoryFails(string call)
    {
        var m = new ScreenManager();
        // A screen without history makes the manager busy while its stack stays empty, which is
        // the state these calls must refuse.
        m.Transit(F("popup", false));
        // Names without an arm of their own run Dequeue, so a new entry in EmptyStackCalls needs
        // an arm here too.
        Action act = call switch
        {
            "Root" => m.Root,
            "Reload" => m.Reload,
            _ => () => m.Dequeue(),
        };
        Assert.Throws<InvalidOperationException>(act);
    }

    [Fact]
    public void ThrowingFactoryLeavesTheOldScreenDisposed()
    {
        var m = new ScreenManager();
        m.Transit(F("title", true));
        var broken = new BrokenFactory();
        // The factory throws after the old screen is disposed and after CurrentFactory has moved
        // on. Neither is rolled back, so the manager is left pointing at the broken factory.
        Assert.Throws<InvalidOperationException>(() => m.Transit(broken));
        Assert.Contains("dispose title", log);
        Assert.Same(broken, m.CurrentFactory);
    }

    private sealed class BrokenFactory : IScreenFactory
    {
        public bool History => false;

        public IModel Instantiate() => throw new InvalidOperationException("Screens/Missing doesn't exist");
    }
}
