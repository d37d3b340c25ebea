/*
 * Runs StageChecker against a private copy of the game's content, in which the stage catalogue is
 * replaced by the real first stage followed by three small fixture stages. The constructor copies
 * the content tree, writes one JSON file per fixture and then the StageMaster that lists them, so
 * a checker must be created after those writes. xunit builds a new instance for each test case,
 * theory rows included, so a test may edit its copy of the files without touching another's. The
 * tests compare the verdict's flag, enemy count and printed line, and Dispose removes the copy.
 */
using System;
using System.IO;
using Kiln;
using Quarn.Dev;
using Xunit;

namespace Quarn.Tests.Stages;

/// <summary>
/// The stage checker over a fixture catalogue: the real first stage, a stage without an enemy, an enemy sealed in a
/// box of walls, and a warp hole whose partner is missing.
/// </summary>
public class StageCheckerTests : IDisposable
{
    /// <summary>
    /// A fragment of a JSON array rather than a whole document: it has no trailing comma, so
    /// whatever follows it must bring its own. The ground's top lies at y = 0 and the walls enclose
    /// x from -4 to 4 and z from -7 to 7, for example -4.25 + 0.25 for the left one.
    /// </summary>
    private const string Board = """
        { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [9, 1, 15] } ] },
        { "name": "Wall Left", "position": [-4.25, 0.5, 0], "scale": [0.5, 1, 15], "components": [ { "type": "BoxCollider" } ] },
        { "name": "Wall Right", "position": [4.25, 0.5, 0], "scale": [0.5, 1, 15], "components": [ { "type": "BoxCollider" } ] },
        { "name": "Wall Far", "position": [0, 0.5, 7.25], "scale": [8, 1, 0.5], "components": [ { "type": "BoxCollider" } ] },
        { "name": "Wall Near", "position": [0, 0.5, -7.25], "scale": [8, 1, 0.5], "components": [ { "type": "BoxCollider" } ] }
        """;

    /// <summary>
    /// The order here fixes the indices the tests use: Stage01 is template 0, so Empty is 1, Sealed
    /// 2 and LoneWarp 3. Children that aren't empty start with a comma because they are pasted
    /// straight after Board. The sealed box leaves no slit: its sides reach up to 0.5 + 0.8 = 1.3,
    /// which is where the underside of the lid lies.
    /// </summary>
    private static readonly (string Name, string Children)[] Fixtures =
    {
        ("Empty", ""),
        ("Sealed", """
            ,{ "name": "Box Far", "position": [0, 0.5, 5.5], "scale": [3, 1.6, 0.4], "components": [ { "type": "BoxCollider" } ] },
            { "name": "Box Near", "position": [0, 0.5, 2.5], "scale": [3, 1.6, 0.4], "components": [ { "type": "BoxCollider" } ] },
            { "name": "Box Left", "position": [-1.3, 0.5, 4], "scale": [0.4, 1.6, 2.6], "components": [ { "type": "BoxCollider" } ] },
            { "name": "Box Right", "position": [1.3, 0.5, 4], "scale": [0.4, 1.6, 2.6], "components": [ { "type": "BoxCollider" } ] },
            { "name": "Box Lid", "position": [0, 1.5, 4], "scale": [3, 0.4, 3.4], "components": [ { "type": "BoxCollider" } ] },
            { "$template": "Prefabs/Game/Enemy/Enemy", "name": "Enemy 1", "position": [0, 0.45, 4] }
            """),
        ("LoneWarp", """
            ,{ "name": "Warp A", "position": [-2, 0, 0], "children": [
              { "$template": "Prefabs/Game/Pickups/WarpHoleBlue", "name": "Hole", "components": [ { "type": "WarpHole" } ] } ] },
            { "$template": "Prefabs/Game/Enemy/Enemy", "name": "Enemy 1", "position": [0, 0.45, 3] }
            """),
    };

    private readonly string root;

    public StageCheckerTests()
    {
        // The unique part is the parent of Content, so that parent is what Dispose must delete.
        root = Path.Combine(Path.GetTempPath(), "quarn-tests", "checker-" + Guid.NewGuid().ToString("N"), "Content");
        // The copy comes first because the writes below need its directories and must replace the
        // StageMaster.json it brings along.
        Copy(DataDirectory.DefaultContentRoot(), root);
        var list = "{ \"$template\": \"Prefabs/Game/Stages/Stage01\" }";
        foreach (var (name, children) in Fixtures)
        {
            // With two dollar signs a single brace is plain JSON and a double brace inserts a
            // value; in the one-dollar string below it is the other way round.
            File.WriteAllText(Path.Combine(root, "Prefabs/Game/Stages", $"Fixture{name}.json"), $$"""
                { "name": "Fixture{{name}}",
                  "components": [ { "type": "StageData", "CameraDistance": 0, "playerPos": [0, 0.5, -5] } ],
                  "children": [ {{Board}} {{children}} ] }
                """);
            list += $", {{ \"$template\": \"Prefabs/Game/Stages/Fixture{name}\" }}";
        }
        File.WriteAllText(Path.Combine(root, "Prefabs/Game/StageMaster.json"), $$"""
            { "name": "StageMaster", "components": [ { "type": "StageMaster", "stages": [ {{list}} ],
              "hitParticleTemplate": { "$template": "Prefabs/Game/HitParticle" } } ] }
            """);
    }

    public void Dispose()
    {
        try
        {
            // A file still in use must not turn a passed test into a failure, so an IOException
            // here only leaves the temporary directory behind.
            Directory.Delete(Path.GetDirectoryName(root)!, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }

    [Fact]
    public void TheCatalogueIsCountedAndAPlainStageIsWonWithinTheLives()
    {
        var checker = new StageChecker(root);
        Assert.Equal(1 + Fixtures.Length, checker.CountStages());
        var verdict = checker.Check(0);
        Assert.True(verdict.Ok, verdict.ToString());
        Assert.Equal(1, verdict.Enemies);
        // Five is the INITIAL_LIFE that the shipped Player.json carries, which the next test
        // asserts before changing it.
        Assert.InRange(verdict.Launches.Count, 1, 5);
        Assert.StartsWith("stage  1 (template 0): enemies 1, ok: won with", verdict.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The stage takes one launch, so 2 lives leave one over and pass, while with 1 life the same
    /// win uses up the last and is reported as a failure.
    /// </summary>
    [Theory]
    [InlineData(5, "stage  1 (template 0): enemies 1, ok: won with 1 launch(es) of 5 lives")]
    [InlineData(2, "stage  1 (template 0): enemies 1, ok: won with 1 launch(es) of 2 lives")]
    [InlineData(1, "stage  1 (template 0): enemies 1, FAIL: won with 1 launch(es) of 1 lives, no life to spare")]
    public void AWinMustLeaveALifeToSpare(int lives, string line)
    {
        string player = Path.Combine(root, "Prefabs/Game/Stage/Player.json");
        string text = File.ReadAllText(player);
        // Replace returns the text unchanged when it finds nothing, so without this check a
        // reworded Player.json would leave the lives at 5 unnoticed.
        Assert.Contains("\"INITIAL_LIFE\": 5", text, StringComparison.Ordinal);
        File.WriteAllText(player, text.Replace("\"INITIAL_LIFE\": 5", $"\"INITIAL_LIFE\": {lives}", StringComparison.Ordinal));
        var verdict = new StageChecker(root).Check(0);
        Assert.StartsWith(line, verdict.ToString(), StringComparison.Ordinal);
        Assert.Equal(lives > 1, verdict.Ok);
    }

    [Theory]
    [InlineData(1, 0, "stage  2 (template 1): enemies 0, FAIL: no active enemy")]
    [InlineData(3, 1, "stage  4 (template 3): enemies 1, FAIL: warp hole \"Hole\" has no partner with a parent")]
    public void ABrokenStageFailsItsSetUpCheckWithAClearLine(int index, int enemies, string line)
    {
        var verdict = new StageChecker(root).Check(index);
        Assert.False(verdict.Ok);
        Assert.Equal(enemies, verdict.Enemies);
        Assert.StartsWith(line, verdict.ToString(), StringComparison.Ordinal);
    }

    [Trait("Category", "Soak")]
    [Fact]
    public void AnEnemySealedBehindWallsFailsTheSearch()
    {
        // The count of one enemy and the message about the search show that this stage gets past
        // the set-up check, unlike the two broken ones above.
        var verdict = new StageChecker(root).Check(2);
        Assert.False(verdict.Ok);
        Assert.Equal(1, verdict.Enemies);
        Assert.Contains("FAIL: no launch sequence found within the lives", verdict.ToString(), StringComparison.Ordinal);
    }

    private static void Copy(string from, string to)
    {
        // File.Copy without an overwrite flag throws if the target exists, so the destination has
        // to be new; the Guid in the path sees to that.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
        {
            Copy(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
