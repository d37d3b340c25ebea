/*
 * Checks the random helpers: the weighted lottery, the copying and in-place shuffles, the
 * generator kept per thread, random picks, and the removal of white space from strings. Results
 * that depend on chance are tested by seeding and comparing whole sequences, by a range around the
 * expected ratio, or by repeating until each outcome is all but certain to appear. Tests that
 * expect a warning create a ToolkitHost first and read the warning from it.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Threading;
using Kiln;
using Quarn.Core;
using Xunit;

namespace Quarn.Tests.Toolkit;

public class RandomSelectionTests
{
    /// <summary>
    /// Builds a new list for each call, because the lottery reorders the list it is given.
    /// </summary>
    private static List<(float weight, string item)> OneToThree() => new() { (1f, "A"), (3f, "B") };

    [Fact]
    public void LotteryDrawsByWeightAndLeavesTheCandidatesHeaviestFirst()
    {
        var tuples = OneToThree();
        var four = WeightedLottery.GetList(tuples, 4, 7);
        Assert.Equal(4, four.Count);
        Assert.All(four, s => Assert.Contains(s, new[] { "A", "B" }));
        // The caller's own list is sorted in place, from (A, B) to heaviest first.
        Assert.Equal(new[] { "B", "A" }, tuples.Select(t => t.item));

        var many = WeightedLottery.GetList(OneToThree(), 40000, 7);
        int a = many.Count(s => s == "A");
        int b = many.Count(s => s == "B");
        Assert.Equal(40000, a + b);
        // Weights 1 and 3 lead to about 10000 A and 30000 B, a ratio of 3; the range leaves room
        // for chance.
        Assert.InRange(b / (double)a, 2.8, 3.2);
    }

    [Fact]
    public void TheSameSeedGivesTheSameDraws()
    {
        // The first call leaves this list sorted by weight as 4, 2, 1, 0.5, so the second starts
        // from another order than the first did and must still draw the same.
        var tuples = new List<(float weight, int item)> { (1f, 1), (2f, 2), (0.5f, 3), (4f, 4) };
        var first = WeightedLottery.GetList(tuples, 200, 42);
        var second = WeightedLottery.GetList(tuples, 200, 42);
        var other = WeightedLottery.GetList(tuples, 200, 43);
        Assert.Equal(first, second);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void SeedMinusOneDrawsFromTheEngineGenerator()
    {
        // EngineSeed takes numbers from the shared generator, which moves on with each draw;
        // seeding it again before the second call is what makes the two lists equal.
        GameRandom.SeedShared(99);
        var first = WeightedLottery.GetList(OneToThree(), 20000, WeightedLottery.EngineSeed);
        GameRandom.SeedShared(99);
        var again = WeightedLottery.GetList(OneToThree(), 20000, WeightedLottery.EngineSeed);
        Assert.Equal(first, again);
        double ratio = first.Count(s => s == "B") / (double)first.Count(s => s == "A");
        Assert.InRange(ratio, 2.7, 3.3);
    }

    [Fact]
    public void EmptyCandidatesWarnAndGiveNothing()
    {
        using var t = new ToolkitHost();
        var result = WeightedLottery.GetList(new List<(float weight, string item)>(), 3, 7);
        Assert.Empty(result);
        Assert.Equal("Lottery can't choose anything because tuples are empty.", Assert.Single(t.Warnings()).Text);
    }

    [Fact]
    public void CountZeroDrawsNothing()
    {
        // Two generators with seed 5 give the same first number, so the comparison at the end
        // would fail if the lottery had taken even one number.
        GameRandom.SeedShared(5);
        var result = WeightedLottery.GetList(OneToThree(), 0, WeightedLottery.EngineSeed);
        Assert.Empty(result);
        // The engine's generator was not touched.
        Assert.Equal(new GameRandom(5).NextUInt(), GameRandom.Shared.NextUInt());
    }

    /// <summary>
    /// Covers sums of zero and below, where no draw could ever land on a candidate.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, -2f)]
    [InlineData(-1f, -3f)]
    public void WithoutAPositiveWeightTheLotteryWarnsInsteadOfSpinning(float w1, float w2)
    {
        using var t = new ToolkitHost();
        var tuples = new List<(float weight, string item)> { (w1, "A"), (w2, "B") };
        Assert.Empty(WeightedLottery.GetList(tuples, 3, 7));
        Assert.Equal("Lottery can't choose anything because no weight is positive.", Assert.Single(t.Warnings()).Text);
        // Nothing to draw means nothing to warn about.
        Assert.Empty(WeightedLottery.GetList(tuples, 0, 7));
        // Still the one warning from the first call: a count of zero returns before the weights
        // are judged.
        Assert.Single(t.Warnings());
    }

    [Fact]
    public void ShuffledCopyReachesEveryOrderAndLeavesTheInputAlone()
    {
        GameRandom.SeedShared(1);
        int[] input = [1, 2, 3];
        var seen = new HashSet<string>();
        for (int i = 0; i < 600; i++)
        {
            // The cast selects the overload that takes a sequence and returns a shuffled copy.
            var copy = EnumerableExtensions.Shuffle((IEnumerable<int>)input).ToArray();
            Assert.Equal(new[] { 1, 2, 3 }, copy.OrderBy(v => v));
            seen.Add(string.Join(",", copy));
        }
        // Three items have 3! = 6 orders, so 600 rounds give about 100 of each, and an even
        // shuffle that misses one is practically impossible.
        Assert.Equal(6, seen.Count);
        Assert.Equal(new[] { 1, 2, 3 }, input);
        Assert.Equal(new[] { 9 }, EnumerableExtensions.Shuffle(new[] { 9 }));
        Assert.Empty(EnumerableExtensions.Shuffle(Array.Empty<int>()));
    }

    [Fact]
    public void InPlaceShuffleReachesEveryOrder()
    {
        var seen = new HashSet<string>();
        for (int i = 0; i < 600; i++)
        {
            // A new list each round, so that each shuffle starts from 1, 2, 3 and not from the
            // last result.
            var list = new List<int> { 1, 2, 3 };
            list.Shuffle();
            Assert.Equal(new[] { 1, 2, 3 }, list.OrderBy(v => v));
            seen.Add(string.Join(",", list));
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void EveryThreadHasItsOwnGenerator()
    {
        var mine = MyExtension.ThreadSafeRandom.ThisThreadsRandom;
        Assert.Same(mine, MyExtension.ThreadSafeRandom.ThisThreadsRandom);
        GameRandom? theirs = null;
        var thread = new Thread(() => theirs = MyExtension.ThreadSafeRandom.ThisThreadsRandom);
        thread.Start();
        // The join makes sure the other thread has stored its generator before it is compared.
        thread.Join();
        Assert.NotNull(theirs);
        Assert.NotSame(mine, theirs);
    }

    [Fact]
    public void RandomPickReturnsEveryElementInTime()
    {
        var list = new List<string> { "x", "y", "z" };
        var random = new GameRandom(3);
        var seen = new HashSet<string>();
        var seenShared = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            // Uses both forms, one with a given generator and one without; 200 picks from three
            // items make a missing one very unlikely.
            seen.Add(list.RandomPick(random));
            seenShared.Add(list.RandomPick());
        }
        Assert.Equal(3, seen.Count);
        Assert.Equal(3, seenShared.Count);
        Assert.Equal("only", new List<string> { "only" }.RandomPick());
    }

    /// <summary>
    /// The last row holds a no-break space and an em space, so dropping the ASCII white space alone
    /// would not pass.
    /// </summary>
    [Theory]
    [InlineData(" a b\tc\nd", "abcd")]
    [InlineData("  \t\r\n ", "")]
    [InlineData("", "")]
    [InlineData("keep", "keep")]
    [InlineData("x\u00a0y\u2003z", "xyz")]
    public void RemoveTheSpaceDropsEveryWhiteSpaceCharacter(string input, string expected)
    {
        Assert.Equal(expected, input.RemoveTheSpace());
    }
}
