using System;
using System.IO;
using System.Linq;
using Xunit;

namespace Quarn.Tests.Faults;

/// <summary>
/// The program compares its content with the build's manifest at start: a file someone changed is named once in the
/// log (not on the terminal) and still used; the content as built is named nowhere.
/// </summary>
[Trait("Category", "Soak")]
public sealed class ContentManifestTests
{
    private static string[] ContentLines(FaultSetup setup) =>
        File.ReadAllLines(Path.Combine(setup.DataDir, "quarn.log")).Where(l => l.Contains(" content: ", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void ContentAsBuiltIsNamedNowhere()
    {
        using var setup = new FaultSetup();
        var run = FaultRun.Start(setup.Program, setup.DataDir, "--headless", "--scene", "Main", "--frames", "2", "--stats");
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.StderrLines);
        Assert.Empty(ContentLines(setup));
    }

    [Fact]
    public void AChangedStageIsNamedOnceInTheLogAndPlayedAsItIs()
    {
        using var setup = new FaultSetup();
        // The record is at stage 3: the stage played first, changed in a way that still reads (a wider wall).
        var stage = Path.Combine(setup.ContentRoot, "Prefabs/Game/Stages/Stage03.json");
        File.WriteAllText(stage, File.ReadAllText(stage) + "\n");
        var added = Path.Combine(setup.ContentRoot, "Prefabs/Game/Stages/Notes.txt");
        File.WriteAllText(added, "a note left by a modder");
        var run = FaultRun.Start(setup.Program, setup.DataDir, "--headless", "--autoplay", "--stats", "--seed", "7", "--frames", "2000");
        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.StderrLines);
        Assert.True(run.Stat("wins") >= 1, run.Describe());
        var lines = ContentLines(setup);
        Assert.Equal(2, lines.Length);
        Assert.Single(lines, l => l.Contains("Content/Prefabs/Game/Stages/Stage03.json: changed since the build", StringComparison.Ordinal));
        Assert.Single(lines, l => l.Contains("Content/Prefabs/Game/Stages/Notes.txt: not part of the build", StringComparison.Ordinal));
    }
}
