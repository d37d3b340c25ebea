using System.Collections.Generic;
using Kiln;
using Kiln.Raylib;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>The window's focus and minimised state reach the game as a phone's would: once per change, away first then back.</summary>
public class WindowStateWatcherTests : GameTest
{
    private sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();

        public override void OnApplicationFocus(bool focused) => Heard.Add(focused ? "focus" : "blur");

        public override void OnApplicationPause(bool paused) => Heard.Add(paused ? "pause" : "resume");
    }

    [Fact]
    public void EachChangeIsToldOnceInThePhonesOrder()
    {
        var listener = new SceneObject("listener").AddComponent<Listener>();
        var watcher = new WindowStateWatcher();
        watcher.Apply(Host.Engine, focused: true, minimised: false);
        Assert.Empty(listener.Heard);

        watcher.Apply(Host.Engine, focused: false, minimised: false);
        watcher.Apply(Host.Engine, focused: false, minimised: false);
        Assert.Equal(new[] { "blur" }, listener.Heard);
        Assert.False(Application.IsFocused);

        watcher.Apply(Host.Engine, focused: false, minimised: true);
        Assert.True(Application.IsPaused);
        Assert.Equal(4, watcher.FrameRate(60));

        // Restored and clicked in one go: the game resumes before it has the focus again.
        watcher.Apply(Host.Engine, focused: true, minimised: false);
        Assert.Equal(new[] { "blur", "pause", "resume", "focus" }, listener.Heard);
        Assert.True(Application.IsFocused);
        Assert.False(Application.IsPaused);
        Assert.Equal(60, watcher.FrameRate(60));

        // Minimised straight from the foreground: it loses the focus first.
        listener.Heard.Clear();
        watcher.Apply(Host.Engine, focused: false, minimised: true);
        Assert.Equal(new[] { "blur", "pause" }, listener.Heard);
    }
}
