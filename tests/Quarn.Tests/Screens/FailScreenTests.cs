/*
 * Follows a single fail screen along its timeline in simulated seconds: sound, then callback, then
 * removal.
 */
using Kiln;
using Project.Screen.Fail;
using Project.Screen.Fail.View;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Screens;

public class FailScreenTests : ScreenTest
{
    private bool FailSoundAsked() => Sounding("Fail");

    [Fact]
    public void SoundAtTwoSecondsCallbackAtFourPointSixThenGone()
    {
        OpenMain(7);
        int calls = 0;
        bool aliveDuringCallback = false;
        // Declared before the factory call because the callback captures the variable and reads it
        // only when it runs, after the assignment.
        FailScreenView? view = null;
        view = (FailScreenView)new FailScreenFactory(new FailScreenContext(7, () =>
        {
            calls++;
            aliveDuringCallback = view!.Exists();
        })).Instantiate();
        Assert.Contains("Load Fail Scene", Host.Log);
        Assert.Equal(7, view.Context!.stage);
        // The fail screen adds no entry to the screen history.
        Assert.Equal(1, ScreenManager.Instance.HistoryCount);

        StepSeconds(1.95);
        Assert.False(FailSoundAsked());
        StepSeconds(0.1);
        Assert.True(FailSoundAsked());
        StepSeconds(2.5);
        // 1.95 + 0.1 + 2.5 = 4.55 seconds have passed, just short of the callback.
        Assert.Equal(0, calls);
        StepSeconds(0.1);
        Assert.Equal(1, calls);
        Assert.True(aliveDuringCallback);
        Assert.False(view.Exists());
        // Two further seconds prove that the callback doesn't repeat.
        StepSeconds(2);
        Assert.Equal(1, calls);
    }
}
