using System.Linq;
using Kiln.Services;
using Project;
using Quarn.Core;
using Quarn.Dev;
using Xunit;
using Xunit.Abstractions;

namespace Quarn.Tests.Soak;

/// <summary>
/// Random presses, drags and releases over the whole game, with the rules a player relies on watched every frame.
/// The full hundred thousand actions run in the CI smoke step (`quarn --headless --fuzz 100000`); here a
/// smaller run keeps the test suite quick.
/// </summary>
public class InputFuzzTests : GameTest
{
    private readonly ITestOutputHelper output;

    public InputFuzzTests(ITestOutputHelper output)
    {
        this.output = output;
    }

    private void Frame(InputFuzzer? fuzzer, GameInvariants rules)
    {
        fuzzer?.BeforeFrame(Host.Engine);
        rules.BeforeFrame();
        Step();
        rules.AfterFrame();
    }

    [Trait("Category", "Soak")]
    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    public void RandomInputBreaksNoRule(int seed)
    {
        Host.LoadScene("Splash");
        DebugMenuUnlocker.IsOpen = true;
        var fuzzer = new InputFuzzer(seed);
        using var rules = new GameInvariants();
        while (fuzzer.Actions < 5000)
        {
            Frame(fuzzer, rules);
        }
        output.WriteLine($"{fuzzer.Actions} actions, {rules.Wins} wins, {rules.Losses} losses, stages {string.Join(",", rules.Stages.Order())}");
        output.WriteLine("pressed: " + string.Join(", ", fuzzer.Pressed.Order()));

        Assert.Empty(rules.Violations);
        Assert.Empty(Host.Errors());
        // Without a finished stage and a pressed StartButton the empty violation list would prove
        // little, as the input might never have got past the title.
        Assert.True(rules.Wins + rules.Losses > 0, "the fuzzed game never finished a stage");
        Assert.Contains(fuzzer.Pressed, p => p.EndsWith("StartButton", System.StringComparison.Ordinal));
    }

    [Fact]
    public void CoinsThatAppearFromNowhereAreCaught()
    {
        Host.LoadScene("Splash");
        using var rules = new GameInvariants();
        for (int i = 0; i < 240; i++)
        {
            Frame(null, rules);
        }
        Assert.Empty(rules.Violations);

        // Each change gets a frame of its own, so the two are reported separately and in this
        // order.
        PlayerDataManagerReference.GetInstance().data.numberOfCoins += 7;
        Frame(null, rules);
        PlayerDataManagerReference.GetInstance().data.currentStage += 1;
        Frame(null, rules);

        Assert.Equal(2, rules.ViolationCount);
        Assert.Contains("coins went from 0 to 7", rules.Violations[0]);
        Assert.Contains("stage went from 1 to 2", rules.Violations[1]);
    }

    [Fact]
    public void AGameThatGoesNowhereIsCaughtOnceForEachStretch()
    {
        Host.LoadScene("Splash");
        using var rules = new GameInvariants(stallFrames: 600);
        // The splash, then the title over its stage: it waits for the player, and nobody plays.
        for (int i = 0; i < 1000; i++)
        {
            Frame(null, rules);
        }
        Assert.Single(rules.Violations);
        Assert.Contains("no stage started and no screen changed for 600 frames", rules.Violations[0]);
        // A screen change counts as going somewhere again.
        ScreenManager.Instance.Root();
        for (int i = 0; i < 500; i++)
        {
            Frame(null, rules);
        }
        Assert.Single(rules.Violations);
        for (int i = 0; i < 200; i++)
        {
            Frame(null, rules);
        }
        Assert.Equal(2, rules.ViolationCount);
    }

    [Fact]
    public void AStageThatEndsTwiceIsCaught()
    {
        // The checker must exist before the calls: no scene is loaded and no frame runs, so the
        // violation comes from the Analytics calls alone.
        using var rules = new GameInvariants();
        Analytics.GameStarted("1");
        Analytics.GameFinished(false, 0f, null);
        Assert.Empty(rules.Violations);
        // The stage already ended with the loss and no GameStarted came in between, so this second
        // finish breaks the rule.
        Analytics.GameFinished(100f);
        Assert.Single(rules.Violations);
        Assert.Contains("a stage ended twice", rules.Violations[0]);
    }
}
