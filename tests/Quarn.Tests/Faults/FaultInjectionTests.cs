using System.Collections.Concurrent;
using System.Linq;
using System.Threading.Tasks;
using Xunit;
using Xunit.Abstractions;

namespace Quarn.Tests.Faults;

/// <summary>
/// Damages what the game reads from its data folder (and its content) in every way we know, runs the real program
/// on it and checks that the player keeps playing and keeps their progress. The quick table runs with every
/// test run; the long one through .ci/faults.
/// </summary>
[Trait("Category", "Soak")]
public sealed class FaultInjectionTests
{
    private readonly ITestOutputHelper output;

    public FaultInjectionTests(ITestOutputHelper output) => this.output = output;

    public static TheoryData<string> QuickCases()
    {
        var data = new TheoryData<string>();
        foreach (var c in FaultTable.All(false).Where(c => c.Fast))
        {
            data.Add(c.Name);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(QuickCases))]
    public void TheGameStartsPlaysAndKeepsItsRecord(string name)
    {
        string? failure = FaultCheck.Run(FaultTable.Find(name));
        Assert.True(failure == null, failure);
    }

    [LongFaultTableFact]
    public void EveryCaseOfTheLongTable()
    {
        var cases = FaultTable.All(true);
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = System.Math.Max(2, System.Environment.ProcessorCount - 1) }, c =>
        {
            if (FaultCheck.Run(c) is { } f)
            {
                failures.Add(f);
            }
        });
        output.WriteLine($"faults: {cases.Count} cases, {failures.Count} failed");
        Assert.True(failures.IsEmpty, $"{failures.Count} of {cases.Count} cases failed:\n\n" + string.Join("\n\n", failures.OrderBy(f => f)));
    }
}
