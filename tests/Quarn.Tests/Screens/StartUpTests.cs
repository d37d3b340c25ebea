using Kiln;
using Kiln.Prefs;
using Project;
using Project.Screen.Title;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Screens;

/// <summary>What the main scene does before its first frame: frame rate, the saved record, the canvas ratio, the title.</summary>
public class StartUpTests : ScreenTest
{
    [Fact]
    public void TheMainSceneSetsTheGameUpAndOpensTheTitleOverTheSavedStage()
    {
        Application.TargetFrameRate = 30;
        ScreenLoader.SetMaxAspectRatio(1f);
        PreferenceStore.SetString("PlayerData", "{\"currentStage\":7,\"numberOfCoins\":40}");

        Host.LoadScene("Main");
        Step(2);

        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Equal(3f, ScreenLoader.MaxAspectRatio);
        Assert.IsType<RealPlayerDataManager>(PlayerDataManagerReference.GetInstance());
        Assert.IsType<TitleScreenFactory>(ScreenManager.Instance.CurrentFactory);
        Assert.Equal(1, ScreenManager.Instance.HistoryCount);
        // The record was loaded before the title was built over it.
        Assert.Equal("Stage 7", Title.stageText!.text);
        Assert.Equal("40", Title.coinText!.text);
        Assert.Equal(7, Assert.Single(Stages).Context!.stage);
    }
}
