using System.Linq;
using Project;
using Quarn.Dev;
using Xunit;

namespace Quarn.Tests.Soak;

/// <summary>The built-in player through the real game: it wins and loses, taps the reward or back, and the save adds up.</summary>
public class AutoplayTests : GameTest
{
    [Trait("Category", "Soak")]
    [Fact]
    public void TheBuiltInPlayerWinsLosesAndTheCoinsAddUp()
    {
        Host.LoadScene("Splash");
        var player = new Autoplayer(7);
        using var stats = new RunStats(30000);
        for (int i = 0; i < 30000; i++)
        {
            player.BeforeFrame(Host.Engine);
            stats.BeginFrame();
            Step();
            stats.EndFrame();
            stats.ObserveStage(PlayerDataManagerReference.GetInstance().data.currentStage);
        }

        var data = PlayerDataManagerReference.GetInstance().data;
        Assert.Empty(Host.Errors());
        Assert.True(stats.Wins >= 3, $"only {stats.Wins} wins");
        Assert.True(stats.Losses >= 1, "a person misses now and then; the built-in player never lost");
        Assert.True(player.RewardTaps >= 1 && player.BackTaps >= 1, $"reward {player.RewardTaps}, back {player.BackTaps}");
        Assert.Equal(1 + stats.Wins, data.currentStage);
        Assert.Equal(100 * stats.Wins + 200 * player.RewardTaps, data.numberOfCoins);
        // One sample per stage reached, in order.
        Assert.Equal(Enumerable.Range(1, data.currentStage), stats.Samples.Select(s => s.Stage));
    }
}
