/*
 * Checks the order in which ScreenManager builds and disposes screens, and which of them it
 * remembers. The fake factories and their models write "build x" and "dispose x" into one list, so
 * a test reads the whole course of a change as a sequence of strings. Each test makes a manager,
 * brings it to a starting screen, often clears the list, makes the call under test and compares
 * the list with HistoryCount and CurrentFactory. The manager reads the frame number through a
 * lambda over a field, which a test raises when two calls must fall in different frames.
 */
using System;
using System.Collections.Generic;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Framework;

public class ScreenManagerTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty and the
    /// frame at 1 without any cleanup.
    /// </summary>
    private readonly List<string> log = new();

    private sealed class LoggedModel(string name, List<string> log) : AbstractModel
    {
        public override void Dispose()
        {
            log.Add("dispose " + name);
            base.Dispose();
        }
    }

    /// <summary>
    /// Compared by reference in the tests: two calls of F with the same name give two different
    /// factories, so a test that uses Assert.Same keeps the instance in a local.
    /// </summary>
    private sealed class Factory(string name, bool history, List<string> log) : IScreenFactory
    {
        public bool History => history;

        public IModel Instantiate()
        {
            // Logged before the model exists, so the entry marks when the manager asked for the
            // screen.
            log.Add("build " + name);
            return new LoggedModel(name, log);
        }

        public override string ToString() => name;
    }

    private Factory F(string name, bool history) => new(name, history, log);

    // The frame the manager sees; each test moves it on by hand, as frames would.
    private int frame = 1;

    /// <summary>
    /// The lambda reads the field at each call, so a later frame++ reaches a manager that was made
    /// before it.
    /// </summary>
    private ScreenManager NewManager() => new(() => frame);

    [Fact]
    public void TransitDisposesTheOldScreenBeforeBuildingTheNewAndRemembersOnlyHistoryScreens()
    {
        var m = NewManager();
        var title = F("title", true);
        m.Transit(title);
        m.Transit(F("settings", false));
        // Comparing the whole sequence checks the order as well as the entries: a build ahead of
        // the dispose would fail here.
        Assert.Equal(new[] { "build title", "dispose title", "build settings" }, log);
        Assert.Equal(1, m.HistoryCount);
        // A history screen is pushed again even when it is on the stack already.
        m.Transit(title);
        // The stack is now title, title: the push looks at the factory's History, not at what the
        // stack holds.
        Assert.Equal(2, m.HistoryCount);
    }

    [Fact]
    public void BackFromAScreenWithoutHistoryRebuildsTheTopAndKeepsIt()
    {
        var m = NewManager();
        m.Transit(F("title", true));
        m.Transit(F("settings", false));
        log.Clear();
        m.Back();
        // The settings screen was never pushed, so there is nothing to pop: the top, title, is
        // built again and the count stays 1.
        Assert.Equal(new[] { "dispose settings", "build title" }, log);
        Assert.Equal(1, m.HistoryCount);
    }

    [Fact]
    public void BackFromTheBottomScreenKeepsItAndItsHistory()
    {
        var m = NewManager();
        var title = F("title", true);
        m.Transit(title);
        log.Clear();
        m.Back();
        // With nothing below the title, Back doesn't even dispose and rebuild it.
        Assert.Empty(log);
        Assert.Equal(1, m.HistoryCount);
        Assert.Same(title, m.CurrentFactory);
        // Puts the next Back in another frame than the first, since two Backs in one frame count
        // as one.
        frame++;
        m.Transit(F("settings", false));
        log.Clear();
        m.Back();
        Assert.Equal(new[] { "dispose settings", "build title" }, log);
    }

    public static TheoryData<string> Backs => new() { "settings", "debug" };

    [Theory]
    [MemberData(nameof(Backs))]
    public void TwoBacksInOneFrameAreOneAndTheHistoryKeepsTheTitle(string screen)
    {
        var m = NewManager();
        var title = F("title", true);
        m.Transit(title);
        // Each change gets its own frame, so the two Backs further down are the only calls that
        // share one.
        frame++;
        m.Transit(F(screen, false));
        frame++;
        log.Clear();
        // A click on the back button and Esc in the same frame.
        m.Back();
        m.Back();
        Assert.Equal(new[] { "dispose " + screen, "build title" }, log);
        Assert.Equal(1, m.HistoryCount);
        // The next frame's Back, and a later Root, still find the title.
        frame++;
        // Here the title is the bottom screen, so this Back changes nothing. Root differs from it:
        // it disposes and rebuilds the bottom screen even when that is the one shown.
        m.Back();
        log.Clear();
        m.Root();
        Assert.Equal(new[] { "dispose title", "build title" }, log);
        Assert.Same(title, m.CurrentFactory);
    }

    [Fact]
    public void BackFromAHistoryScreenRebuildsTheOneBelow()
    {
        var m = NewManager();
        m.Transit(F("a", true));
        m.Transit(F("b", true));
        log.Clear();
        m.Back();
        // From the stack a, b the top is popped and a is rebuilt in place; it isn't pushed a
        // second time, or the count would be 2.
        Assert.Equal(new[] { "dispose b", "build a" }, log);
        Assert.Equal(1, m.HistoryCount);
    }

    [Fact]
    public void ReplaceWithoutHistoryPopsAHistoryScreenButNeverTheBottomOne()
    {
        var m = NewManager();
        var title = F("title", true);
        m.Transit(title);
        m.Transit(F("level", true));
        // Title, level shrinks to title, because level is replaced by a screen that isn't
        // remembered. The second Replace finds only the bottom left and keeps it, so the count is
        // 1 both times.
        m.Replace(F("win", false));
        Assert.Equal(1, m.HistoryCount);
        m.Replace(F("win", false));
        Assert.Equal(1, m.HistoryCount);
        log.Clear();
        m.Back();
        Assert.Equal(new[] { "dispose win", "build title" }, log);
        // A screen with history may take the bottom's place.
        var other = F("other", true);
        m.Replace(other);
        Assert.Equal(1, m.HistoryCount);
        // The queue is empty, so Dequeue answers with the top of the stack, which shows that other
        // now stands where title stood.
        Assert.Same(other, m.Dequeue());
    }

    [Fact]
    public void RootPopsDownToTheBottomAndRebuildsIt()
    {
        var m = NewManager();
        m.Transit(F("a", true));
        m.Transit(F("b", true));
        m.Transit(F("c", true));
        log.Clear();
        m.Root();
        // Three screens go down to one with a single build: b is dropped from the stack without
        // being shown on the way.
        Assert.Equal(new[] { "dispose c", "build a" }, log);
        Assert.Equal(1, m.HistoryCount);
    }

    [Fact]
    public void ReloadRebuildsTheLastHistoryScreenNotTheCurrentOne()
    {
        var m = NewManager();
        m.Transit(F("title", true));
        m.Transit(F("popup", false));
        log.Clear();
        m.Reload();
        // The popup has no history, so the top of the stack is still title, and that is what
        // Reload builds.
        Assert.Equal(new[] { "dispose popup", "build title" }, log);
    }

    [Fact]
    public void ResetForgetsHistoryAndQueueThenTransits()
    {
        var m = NewManager();
        m.Transit(F("a", true));
        m.Transit(F("b", true));
        // Gives Reset a queue to forget: if q survived, the Dequeue at the end would return it
        // instead of a.
        m.Enque(F("q", false));
        log.Clear();
        var fresh = F("fresh", false);
        m.Reset(fresh);
        Assert.Equal(new[] { "dispose b", "build fresh" }, log);
        Assert.Equal(0, m.HistoryCount);
        // The queue is gone; the screen the history grew from is still known.
        Assert.Equal("a", m.Dequeue().ToString());
    }

    [Fact]
    public void DequeueGivesQueuedFactoriesFirstInFirstOutThenTheStackTopAndBuildsNothing()
    {
        var m = NewManager();
        var title = F("title", true);
        m.Transit(title);
        var q1 = F("q1", false);
        var q2 = F("q2", false);
        m.Enque(q1);
        m.Enque(q2);
        log.Clear();
        Assert.Same(q1, m.Dequeue());
        Assert.Same(q2, m.Dequeue());
        Assert.Same(title, m.Dequeue());
        // Queued factories are removed as they are handed out, but the stack top is only read, so
        // asking twice gives title twice and the count stays 1.
        Assert.Same(title, m.Dequeue());
        Assert.Empty(log);
        Assert.Equal(1, m.HistoryCount);
    }

    public static TheoryData<string> EmptyStackCalls => new() { "Root", "Reload", "Back", "Dequeue" };

    [Theory]
    [MemberData(nameof(EmptyStackCalls))]
    public void AnEmptyHistoryIsAnsweredWithTheTitleAndOneWarning(string call)
    {
        var m = NewManager();
        var title = F("title", true);
        m.Transit(title);
        // A reset to a screen without history leaves the history empty.
        m.Reset(F("popup", false));
        Assert.Equal(0, m.HistoryCount);
        log.Clear();
        // The count belongs to the process and isn't reset between tests, so only the difference
        // across the call means anything.
        int warnings = Kiln.Log.WarningCount;
        var got = Call(m, call);
        Assert.Equal(1, Kiln.Log.WarningCount - warnings);
        // Dequeue only hands back a factory, so the checks of a screen change below don't apply to
        // it.
        if (call == "Dequeue")
        {
            Assert.Same(title, got);
            Assert.Empty(log);
            return;
        }
        Assert.Equal(new[] { "dispose popup", "build title" }, log);
        Assert.Same(title, m.CurrentFactory);
        // The fallback also puts the title back on the stack, from 0 to 1, so later calls have a
        // bottom again.
        Assert.Equal(1, m.HistoryCount);
    }

    [Theory]
    [MemberData(nameof(EmptyStackCalls))]
    public void BeforeAnyHistoryScreenTheCallsLeaveTheScreenAndThrowNothing(string call)
    {
        var m = NewManager();
        var popup = F("popup", false);
        // The first screen has no history, so the manager has no title to fall back on and must
        // keep what it shows. An exception from the call would fail the test by itself.
        m.Transit(popup);
        log.Clear();
        var got = Call(m, call);
        Assert.Empty(log);
        Assert.Same(popup, m.CurrentFactory);
        if (call == "Dequeue")
        {
            Assert.Same(popup, got);
        }
    }

    private static IScreenFactory? Call(ScreenManager m, string call)
    {
        switch (call)
        {
            case "Root":
                m.Root();
                return null;
            case "Reload":
                m.Reload();
                return null;
            case "Back":
                m.Back();
                return null;
            // Takes "Dequeue" and any other name, so a misspelt entry in the theory data would run
            // Dequeue too.
            default:
                return m.Dequeue();
        }
    }

    public static TheoryData<string, string> NestedCalls => new()
    {
        { "build", "Back" }, { "build", "Root" }, { "build", "Transit" }, { "build", "Reload" },
        { "dispose", "Back" }, { "dispose", "Root" }, { "dispose", "Transit" }, { "dispose", "Reset" },
    };

    /// <summary>A screen that, while it is built or taken down, asks the manager for another screen.</summary>
    [Theory]
    [MemberData(nameof(NestedCalls))]
    public void ACallMadeDuringAChangeEndsOnTheTitleWithOneScreenAndOneWarning(string when, string call)
    {
        var m = NewManager();
        var title = F("title", true);
        m.Transit(title);
        frame++;
        // Runs inside the meddler's Instantiate or Dispose, while the manager's outer call is
        // still under way.
        void Nested()
        {
            switch (call)
            {
                case "Back":
                    m.Back();
                    break;
                case "Root":
                    m.Root();
                    break;
                case "Reload":
                    m.Reload();
                    break;
                case "Reset":
                    // This factory has history, so a Reset that took effect would make it the
                    // bottom screen, and the final Root would end on it instead of the title.
                    m.Reset(F("other", true));
                    break;
                default:
                    m.Transit(F("other", false));
                    break;
            }
        }
        // One callback is set and the other is null, so the nested call comes from one side only.
        var meddler = new MeddlingFactory(log, when == "build" ? Nested : null, when == "dispose" ? Nested : null);
        int warnings = Kiln.Log.WarningCount;
        m.Transit(meddler);
        frame++;
        // The dispose callback fires only when the meddler is taken down, so this case needs one
        // more change to leave it.
        if (when == "dispose")
        {
            m.Transit(F("settings", false));
        }
        frame++;
        m.Root();
        Assert.Same(title, m.CurrentFactory);
        Assert.Equal(1, m.HistoryCount);
        Assert.Equal(1, Kiln.Log.WarningCount - warnings);
        // Every screen built was taken down again, except the one shown.
        Assert.Equal(1, Built() - Disposed());
    }

    private int Built() => log.FindAll(l => l.StartsWith("build", StringComparison.Ordinal)).Count;

    private int Disposed() => log.FindAll(l => l.StartsWith("dispose", StringComparison.Ordinal)).Count;

    private sealed class MeddlingFactory(List<string> log, Action? onBuild, Action? onDispose) : IScreenFactory
    {
        public bool History => false;

        public IModel Instantiate()
        {
            log.Add("build meddler");
            var model = new MeddlingModel(log, onDispose);
            // Called before the model is returned, so the manager doesn't have the new screen yet
            // when the nested call reaches it.
            onBuild?.Invoke();
            return model;
        }

        public override string ToString() => "meddler";
    }

    private sealed class MeddlingModel(List<string> log, Action? onDispose) : AbstractModel
    {
        public override void Dispose()
        {
            log.Add("dispose meddler");
            // The nested call arrives before base.Dispose has run, with the model only half taken
            // down.
            onDispose?.Invoke();
            base.Dispose();
        }
    }

    [Fact]
    public void ThrowingFactoryLeavesTheOldScreenDisposed()
    {
        var m = NewManager();
        m.Transit(F("title", true));
        var broken = new BrokenFactory();
        Assert.Throws<InvalidOperationException>(() => m.Transit(broken));
        Assert.Contains("dispose title", log);
        // The exception passes through Transit to the caller, and the manager already names the
        // new factory although it built no model.
        Assert.Same(broken, m.CurrentFactory);
    }

    private sealed class BrokenFactory : IScreenFactory
    {
        public bool History => false;

        public IModel Instantiate() => throw new InvalidOperationException("Screens/Missing doesn't exist");
    }
}
