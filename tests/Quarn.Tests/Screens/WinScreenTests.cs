/*
 * Tests the screen shown after a won stage: when its parts appear, what leaving it pays out, and
 * when the rating pop-up follows. Win opens the title, changes the save and transits to the win
 * screen without playing a stage, so the coins and the stage number are known exactly. The tests
 * then advance time by hand and click a button or call the view. Before a click they wait for the
 * button to come in, about 2 seconds for the reward button and about 4 for the back button.
 */
using System.Linq;
using Kiln;
using Project;
using Project.Screen.Popup.View;
using Project.Screen.Title;
using Project.Screen.Win;
using Project.Screen.Win.View;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Screens;

public class WinScreenTests : ScreenTest
{
    /// <summary>Opens the title at <paramref name="stage"/>, then wins it as the stage flow does: record advanced, win screen shown.</summary>
    private WinScreenView Win(int stage, int coins = 0)
    {
        OpenMain(stage, coins);
        // The save is advanced before the transit, so the screen opens for a player who already
        // owns the 100 coins and stands on the next stage. Win(2, 50) gives 150 coins and stage 3.
        var manager = PlayerDataManagerReference.GetInstance();
        manager.data.currentStage += 1;
        manager.data.numberOfCoins += 100;
        manager.Save();
        ScreenManager.Instance.Transit(new WinScreenFactory(new WinScreenContext(100, stage, false)), false);
        return Host.Find<WinScreenView>()!;
    }

    /// <summary>
    /// Asks the manager anew at each read, so a value taken before a click can be compared with one
    /// taken after it.
    /// </summary>
    private static int Coins => PlayerDataManagerReference.GetInstance().data.numberOfCoins;

    [Fact]
    public void ButtonsComeInOnTimeAndTheRewardIsShownTwice()
    {
        var win = Win(2);
        // Drawn once before the start sequence runs: nothing may flash up in that frame.
        Assert.False(win.rewardButton!.sceneObject.activeSelf);
        Assert.False(win.backButton!.sceneObject.activeSelf);
        Assert.Equal(0f, win.title!.transform.localScale.X);
        Assert.Equal("100", win.coinText!.text);
        Assert.Equal("300", win.tripleCoinText!.text);
        Step();
        Assert.True(Sounding("Win"));
        Assert.InRange(win.title!.transform.localScale.X, 0f, 0.1f);
        // The two waits bracket the reward button's entry: still hidden after about 1.9 seconds,
        // there after about 2.05. The next pair does the same for the back button, between about
        // 3.95 and 4.1 seconds.
        StepSeconds(1.9);
        Assert.False(win.rewardButton!.sceneObject.activeSelf);
        StepSeconds(0.15);
        Assert.True(win.rewardButton.sceneObject.activeSelf);
        Assert.False(win.backButton!.sceneObject.activeSelf);
        Assert.Equal(1f, win.title.transform.localScale.X, 3);
        StepSeconds(1.9);
        Assert.False(win.backButton.sceneObject.activeSelf);
        StepSeconds(0.15);
        Assert.True(win.backButton.sceneObject.activeSelf);
        Assert.Equal(0f, win.veil!.color.a);
    }

    [Fact]
    public void RewardButtonPulses()
    {
        var win = Win(2);
        StepSeconds(2.3);
        // The scale must be above 1 here and differ at two decimals half a second later, which a
        // button resting at a fixed size would fail.
        float s = win.rewardButton!.transform.localScale.X;
        Assert.InRange(s, 1.02f, 1.1f);
        StepSeconds(0.5);
        Assert.NotEqual(s, win.rewardButton.transform.localScale.X, 2);
    }

    [Theory]
    [InlineData(true, 200)]
    [InlineData(false, 0)]
    public void LeavingGoesHomeAndOnlyTheRewardButtonTriples(bool reward, int added)
    {
        // 50 coins and the 100 for the win make 150. The reward button adds 200, so the 100 counts
        // three times and the total is 350; the back button leaves 150.
        var win = Win(2, 50);
        int before = Coins;
        Assert.Equal(150, before);
        var oldStage = Stages.Single();
        StepSeconds(4.1);
        Click(reward ? win.rewardButton! : win.backButton!);
        Assert.Equal(before + added, Coins);
        Assert.False(win.Exists());
        Assert.False(oldStage.Exists());
        Assert.IsType<TitleScreenFactory>(ScreenManager.Instance.CurrentFactory);
        Assert.Equal("Stage 3", Title.stageText!.text);
        Assert.Equal((before + added).ToString(), Title.coinText!.text);
        Assert.Equal(3, Stages.Single().Context!.stage);
        Assert.Contains("Go Home Here", Host.Log);
    }

    [Fact]
    public void TheRewardNearTheCoinLimitStopsAtIt()
    {
        // The win leaves the balance at int.MaxValue - 50, so another 200 would pass the top of
        // int by 150. The balance must stop at the limit, in memory and in the stored JSON,
        // instead of wrapping to a negative number.
        var win = Win(2, int.MaxValue - 150);
        win.TripleCoin(100, () => { });
        Assert.Equal(int.MaxValue, Coins);
        Assert.Contains($"\"numberOfCoins\":{int.MaxValue}", Kiln.Prefs.PreferenceStore.GetString("PlayerData", ""));
    }

    [Fact]
    public void TappingTheRewardHidesBothButtonsAtOnce()
    {
        var win = Win(2);
        StepSeconds(2.1);
        bool hiddenInTheSameStep = false;
        // No frame is stepped after the call, so the flag can be true only if the callback ran
        // inside TripleCoin and found both buttons already hidden.
        win.TripleCoin(100, () => hiddenInTheSameStep = !win.rewardButton!.sceneObject.activeSelf && !win.backButton!.sceneObject.activeSelf);
        Assert.True(hiddenInTheSameStep);
    }

    /// <summary>
    /// Stage 5 asks whichever button is used; 4 and 6 are the neighbours that must not. The number
    /// is the stage just won, while the save already stands one higher.
    /// </summary>
    [Theory]
    [InlineData(5, true, true)]
    [InlineData(5, false, true)]
    [InlineData(4, true, false)]
    [InlineData(6, false, false)]
    public void TheRatingRequestFollowsStageFiveOnly(int stage, bool reward, bool asked)
    {
        var win = Win(stage);
        StepSeconds(4.1);
        Click(reward ? win.rewardButton! : win.backButton!);
        var popup = Host.Find<PopupView>();
        Assert.Equal(asked, popup != null);
        if (asked)
        {
            Assert.Equal("RATE THIS GAME", popup!.titleText!.text);
            Assert.Equal(new[] { "RATE", "LATER" }, PopupButtons(popup));
            Assert.Contains("RequestStoreReview [False]", Host.Log);
            Assert.NotNull(Host.Find<Project.Screen.Title.View.TitleScreenView>());
        }
    }

    [Theory]
    [InlineData("RATE", true)]
    [InlineData("LATER", false)]
    public void RatingButtonsCloseThePopUpAndRateOpensTheStore(string caption, bool opens)
    {
        var win = Win(5);
        StepSeconds(4.1);
        Click(win.backButton!);
        Click(PopupButton(caption));
        Assert.Null(Host.Find<PopupView>());
        Assert.Equal(opens ? "market://details?id=" + Application.Identifier : null, OpenedUrl);
    }
}
