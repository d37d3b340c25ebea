/*
 * Tests two separate helpers on the running title: the hidden tap sequence that unlocks the debug
 * menu, and the navigator bar. The unlocker tracks a position within the triggers and a count of
 * finished passes, and the tests move it either by real clicks or by calling OnTrigger. Its
 * outcome shows in the debug button and in the "debuggerMode" preference. The bar is built
 * directly from its factory, to show which parts appear as its setters are called.
 */
using System.Collections.Generic;
using Kiln;
using Kiln.Prefs;
using Project.Screen.Navigator;
using Project.Screen.Navigator.View;
using Project.Screen.Title.View;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Screens;

public class UnlockerAndNavigatorTests : ScreenTest
{
    private (DebugMenuUnlocker unlocker, TitleScreenView title) Unlocker()
    {
        var title = OpenMain();
        return (title.GetComponent<DebugMenuUnlocker>()!, title);
    }

    /// <summary>
    /// One pass taps each trigger once in array order, the order in which the unlocker expects
    /// them.
    /// </summary>
    private void Pass(DebugMenuUnlocker u)
    {
        foreach (var t in u.triggers)
        {
            Click(t);
        }
    }

    [Fact]
    public void HiddenUntilThePassesAreTappedThenHiddenAgain()
    {
        var (u, title) = Unlocker();
        Assert.True(u.triggers.Length >= 2);
        Assert.False(title.debugMenuButton!.sceneObject.activeSelf);
        // Starting at 1 makes one pass fewer than required: with 3 required, two run here and the
        // button must still be hidden.
        for (int i = 1; i < u.requiredPasses; i++)
        {
            Pass(u);
        }
        Assert.False(title.debugMenuButton.sceneObject.activeSelf);
        Pass(u);
        Assert.True(title.debugMenuButton.sceneObject.activeSelf);
        Assert.Equal(DebugMenuUnlocker.MarkerString, PreferenceStore.GetString("debuggerMode", "?"));
        // The trigger taps never started the stage or hid the title.
        Assert.True(title.sceneObject.activeSelf);

        // Another full set of passes works as the way back and hides the button again.
        for (int i = 0; i < u.requiredPasses; i++)
        {
            Pass(u);
        }
        Assert.False(title.debugMenuButton.sceneObject.activeSelf);
        Assert.Equal("", PreferenceStore.GetString("debuggerMode", "?"));
    }

    [Fact]
    public void AWrongTapResetsThePassCountButNotThePosition()
    {
        var (u, _) = Unlocker();
        Pass(u);
        Assert.Equal(1, u.Count);
        // The finished pass put the position back at 0, so this tap is correct and moves it to 1.
        u.OnTrigger(0);
        Assert.Equal(1, u.TriggerIndex);
        // The same trigger again is wrong, as 1 is expected: the count drops to 0 but the position
        // stays at 1.
        u.OnTrigger(0);
        Assert.Equal(0, u.Count);
        Assert.Equal(1, u.TriggerIndex);
        // Continues from position 1, so the remaining triggers complete a pass; the count becomes
        // 1 and the position wraps to 0.
        for (int i = 1; i < u.triggers.Length; i++)
        {
            u.OnTrigger(i);
        }
        Assert.Equal(1, u.Count);
        Assert.Equal(0, u.TriggerIndex);
    }

    [Theory]
    [InlineData("")]
    [InlineData("open")]
    public void OnlyTheMarkerOpens(string stored)
    {
        // Stored ahead of the scene load, so that the title is built with this value in place.
        PreferenceStore.SetString("debuggerMode", stored);
        var (_, title) = Unlocker();
        Assert.False(title.debugMenuButton!.sceneObject.activeSelf);
    }

    [Fact]
    public void OnlyTheLastButtonActionRunsAndATitleAloneShowsNoButton()
    {
        OpenMain();
        // Built with nothing set, the bar must show neither a title nor a button.
        var bar = (NavigatorView)new NavigatorFactory().Instantiate();
        Assert.False(bar.titleContainer!.activeSelf);
        Assert.False(bar.button!.sceneObject.activeSelf);
        bar.SetTitle("Shop");
        Assert.True(bar.titleContainer.activeSelf);
        Assert.Equal("Shop", bar.titleText!.text);
        // A title alone doesn't bring up the button.
        Assert.False(bar.button.sceneObject.activeSelf);
        Assert.Equal("slot-7", bar.transform.parent!.sceneObject.name);

        var calls = new List<string>();
        bar.SetButtonAction(() => calls.Add("first"));
        // Setting an action replaces the earlier one, so the click below must add only "second".
        bar.SetButtonAction(() => calls.Add("second"));
        bar.SetButtonText("Close");
        Assert.Equal("Close", bar.buttonText!.text);
        Click(bar.button);
        Assert.Equal(new[] { "second" }, calls);
        bar.Dispose();
        // The view is checked for removal one step after Dispose.
        Step();
        Assert.False(bar.Exists());
    }
}
