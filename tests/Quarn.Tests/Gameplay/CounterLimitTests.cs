/*
 * Checks that counters are clamped to the 32-bit range and that a win is saved before its screen
 * appears. The win tests start a stage with chosen stage and coin numbers, kill its enemies
 * directly and step one frame for the win to be handled.
 */
using System;
using Kiln;
using Kiln.Prefs;
using Project;
using Project.Screen.Win.View;
using Quarn.Tests.Faults;
using Xunit;

namespace Quarn.Tests.Gameplay;

/// <summary>Stage and coin counters at the 32-bit limit stay there, and a win reaches the disk before its screen exists.</summary>
public class CounterLimitTests : StageTest
{
    private static PlayerTransaction Record => PlayerDataManagerReference.GetInstance().data;

    /// <summary>
    /// The amount is a long, so it can exceed the counter's own range, as 2 * int.MaxValue does.
    /// For int.MaxValue - 50 plus 100 the true sum is 50 over the limit, so the limit is returned.
    /// </summary>
    [Theory]
    [InlineData(5, 100L, 105)]
    [InlineData(int.MaxValue - 50, 100L, int.MaxValue)]
    [InlineData(int.MaxValue, 1L, int.MaxValue)]
    [InlineData(int.MaxValue, 2L * int.MaxValue, int.MaxValue)]
    [InlineData(int.MinValue + 5, -100L, int.MinValue)]
    [InlineData(-20, 30L, 10)]
    public void AddingStopsAtTheLimitsInsteadOfWrapping(int value, long amount, int sum) =>
        Assert.Equal(sum, Counters.Add(value, amount));

    [Fact]
    public void AWinAtTheLimitKeepsTheStageAndCoinsThere()
    {
        // The stage has no room to grow and the coins have room for only 30.
        Play(int.MaxValue, int.MaxValue - 30);
        foreach (var e in Host.FindAll<EnemyNormal>())
        {
            e.Die();
        }
        Step();
        Assert.Equal(int.MaxValue, Record.currentStage);
        Assert.Equal(int.MaxValue, Record.numberOfCoins);
        Assert.NotNull(Host.Find<WinScreenView>());
    }

    [Fact]
    public void TheWinIsOnDiskBeforeItsScreenExists()
    {
        Play(4, 250);
        string? onDisk = null;
        // Starts as true, and onDisk as null, so the test fails if the awaited log line never
        // comes.
        bool screenExisted = true;
        void Watch(LogLine line)
        {
            if (line.Text.StartsWith("Stage 4 won", StringComparison.Ordinal))
            {
                // A second, read-only store on the same folder sees what was written to disk, not
                // what the game holds in memory.
                var s = new PrefsStore(DataDir) { ReadOnly = true };
                s.Load();
                onDisk = s.GetString("PlayerData");
                screenExisted = Host.Find<WinScreenView>() != null;
            }
        }
        Log.LineWritten += Watch;
        try
        {
            foreach (var e in Host.FindAll<EnemyNormal>())
            {
                e.Die();
            }
            Step();
        }
        finally
        {
            // The event is static, so the handler is taken off even when the test fails.
            Log.LineWritten -= Watch;
        }
        // Winning stage 4 moves the record to stage 5 and raises 250 coins to 350.
        Assert.Equal(FaultSetup.Record(5, 350), onDisk);
        Assert.False(screenExisted);
        Assert.NotNull(Host.Find<WinScreenView>());
    }
}
