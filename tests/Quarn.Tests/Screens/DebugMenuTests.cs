/*
 * Exercises the debug menu inside the real main scene: its stage list, its coin buttons and its
 * scrolling. The tests enter through OpenMenu, which stores the unlock marker and a player record,
 * loads the scene and clicks the title's debug button. After an action they compare what the view
 * shows with the player data behind PlayerDataManagerReference and with the JSON kept under
 * "PlayerData". Two tests also go back to the title, to show that it picks up the changed record.
 */
using System.Linq;
using Kiln.Input;
using Kiln.Prefs;
using Kiln.UI;
using Project;
using Project.Screen.DebugMenu.View;
using Project.Screen.Navigator.View;
using Quarn.Core;
using Quarn.Core.UI;
using Xunit;

namespace Quarn.Tests.Screens;

public class DebugMenuTests : ScreenTest
{
    /// <summary>
    /// The marker is stored before OpenMain because the title built by the scene load must already
    /// show the debug button; the assertion stops a test early if it doesn't.
    /// </summary>
    private DebugMenuScreenView OpenMenu(int stage = 3, int coins = 10)
    {
        PreferenceStore.SetString(DebugMenuUnlocker.debuggerModeKey, DebugMenuUnlocker.MarkerString);
        var title = OpenMain(stage, coins);
        Assert.True(title.debugMenuButton!.sceneObject.activeInHierarchy);
        Click(title.debugMenuButton);
        return Host.Find<DebugMenuScreenView>()!;
    }

    /// <summary>
    /// The array is zero-based while stages count from 1, so index 41 is the button of stage 42.
    /// </summary>
    private static Button[] StageButtons(DebugMenuScreenView view) =>
        view.stageContainer!.GetComponentsInChildren<CommonListElement>(false).Select(e => e.button).ToArray();

    [Fact]
    public void ListsNinetyNineStagesInOrder()
    {
        var view = OpenMenu();
        Assert.Equal(99, view.stageContainer!.Count);
        var labels = view.stageContainer.GetComponentsInChildren<CommonListElement>(false).Select(e => e.text.text).ToArray();
        Assert.Equal(Enumerable.Range(1, 99).Select(i => i.ToString()), labels);
        Assert.Equal("Debug Menu", Host.Find<NavigatorView>()!.titleText!.text);
        // Opening the menu takes down the stage that stood behind the title.
        Assert.Empty(Stages);
    }

    [Fact]
    public void ChoosingAStageStoresItAndTheTitleShowsItAfterBack()
    {
        var view = OpenMenu();
        var cells = view.stageContainer!.GetComponentsInChildren<CommonListElement>(false);
        // OpenMenu's default record is at stage 3, so the cell at index 2 starts out highlighted.
        Assert.Equal(view.selectedStageColor, cells[2].image.color);
        StageButtons(view)[41].Press();
        Assert.Equal(42, PlayerDataManagerReference.GetInstance().data.currentStage);
        Assert.Equal(view.selectedStageColor, cells[41].image.color);
        Assert.Equal(view.stageColor, cells[2].image.color);
        // The choice is already in the preferences here, before the menu is left.
        Assert.Contains("\"currentStage\":42", PreferenceStore.GetString("PlayerData", ""));
        Host.PressKey(Key.Escape);
        Assert.Equal("Stage 42", Title.stageText!.text);
        Assert.Equal(42, Assert.Single(Stages).Context!.stage);
    }

    [Fact]
    public void CoinButtonsAddAndSaveEachTap()
    {
        var view = OpenMenu(coins: 10);
        Assert.Equal("10", view.coinText!.text);
        Click(view.earn1000CoinsButton!);
        Assert.Equal(1010, PlayerDataManagerReference.GetInstance().data.numberOfCoins);
        // The menu groups digits with a comma, while the title further down shows the plain
        // number.
        Assert.Equal("1,010", view.coinText.text);
        Assert.Contains("\"numberOfCoins\":1010", PreferenceStore.GetString("PlayerData", ""));
        Click(view.earn1000CoinsButton!);
        Click(view.earn10000CoinsButton!);
        // 10 + 1000 + 1000 + 10000 = 12010, so quick repeated taps add up and none is lost.
        Assert.Equal(12010, PlayerDataManagerReference.GetInstance().data.numberOfCoins);
        Click(Host.Find<NavigatorView>()!.button!);
        Assert.Equal("12010", Title.coinText!.text);
    }

    [Fact]
    public void CoinButtonsStopAtTheCoinLimit()
    {
        // The first tap still fits and leaves 500 up to the limit. The second would overflow an
        // int by 9500 and must stop at int.MaxValue, and the third must stay there rather than
        // wrap to a negative number.
        var view = OpenMenu(coins: int.MaxValue - 1500);
        Click(view.earn1000CoinsButton!);
        Click(view.earn10000CoinsButton!);
        Click(view.earn10000CoinsButton!);
        Assert.Equal(int.MaxValue, PlayerDataManagerReference.GetInstance().data.numberOfCoins);
        Assert.Contains($"\"numberOfCoins\":{int.MaxValue}", PreferenceStore.GetString("PlayerData", ""));
    }

    [Fact]
    public void TheListScrollsToTheLastStage()
    {
        var view = OpenMenu();
        var scroll = view.GetComponentInChildren<ScrollRect>()!;
        // One drag moves the pointer 450 units up, too little for 99 stages, so the gesture is
        // repeated with a release in between.
        for (int i = 0; i < 20; i++)
        {
            Host.Pointer.Drag(new System.Numerics.Vector2(270, 150), new System.Numerics.Vector2(270, 600), 6);
            Host.Pointer.Release();
            Step(2);
        }
        StepSeconds(1);
        // The normalized position approaches 0 at the end of the list; 0.05 leaves room for a
        // small remainder.
        Assert.True(scroll.verticalNormalizedPosition < 0.05f, $"scrolled to {scroll.verticalNormalizedPosition}");
    }
}
