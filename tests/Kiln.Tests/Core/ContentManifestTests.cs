/*
 * Writes a small content folder with its manifests, then compares the lines
 * ContentManifest.Changes returns with the edits made since. A manifest is a .sha256 file holding
 * one hash, two spaces and a path relative to the content folder on each line. The tests cover an
 * intact folder, changed, added and missing files, a folder with no manifest, and a manifest line
 * that cannot be read.
 */
using System.IO;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>The build lists every content file with its hash; a start names each file that is not as the build made it, once.</summary>
public class ContentManifestTests
{
    /// <summary>
    /// Gives uppercase hex over the UTF-8 bytes of the text; the first test lowers one hash to
    /// cover the other case.
    /// </summary>
    private static string Hash(string text) => System.Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void AChangedAMissingAndAnAddedFileAreEachNamedOnceAndAnIntactOneNotAtAll()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Same.json", "{ \"name\": \"Same\" }");
        t.WriteContent("Prefabs/Changed.json", "{ \"name\": \"Changed\" }");
        t.WriteContent("Sounds/Shot.wav", "RIFF");
        t.WriteContent("Scenes/Gone.json", "gone");
        // Two manifests, as two projects ship content into one folder; hex in either case.
        t.WriteContent("Game.sha256",
            $"{Hash("{ \"name\": \"Same\" }")}  Prefabs/Same.json\n{Hash("{ \"name\": \"Changed\" }").ToLowerInvariant()}  Prefabs/Changed.json\n");
        t.WriteContent("Dev.sha256", $"{Hash("RIFF")}  Sounds/Shot.wav\n{Hash("gone")}  Scenes/Gone.json\n");
        // Must be empty before the edits, so that the four lines counted later can come only from
        // them. It also shows that a file listed in just one of the two manifests counts as known.
        Assert.Empty(ContentManifest.Changes(t.Content));

        t.WriteContent("Prefabs/Changed.json", "{ \"name\": \"Changed\", \"tag\": \"Player\" }");
        t.WriteContent("Prefabs/Added.json", "{ \"name\": \"Added\" }");
        File.Delete(Path.Combine(t.Content, "Sounds/Shot.wav"));
        File.Delete(Path.Combine(t.Content, "Scenes/Gone.json"));
        var changes = ContentManifest.Changes(t.Content);
        // One edit each for Changed, Added, Shot and Gone makes 4. Together with the Single checks
        // below, the count leaves no room for a duplicate or a fifth line.
        Assert.Equal(4, changes.Count);
        Assert.Single(changes, c => c.Contains("Content/Prefabs/Changed.json") && c.Contains("changed since the build"));
        Assert.Single(changes, c => c.Contains("Content/Prefabs/Added.json") && c.Contains("not part of the build"));
        Assert.Single(changes, c => c.Contains("Content/Sounds/Shot.wav") && c.Contains("missing"));
        Assert.Single(changes, c => c.Contains("Content/Scenes/Gone.json") && c.Contains("missing"));
        // The manifests lie in the folder without being listed in themselves, and must not be
        // reported as added files.
        Assert.DoesNotContain(changes, c => c.Contains("Same.json") || c.Contains(".sha256"));
    }

    [Fact]
    public void ContentWithoutAManifestSaysSoInOneLine()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Thing.json", "{ \"name\": \"Thing\" }");
        // Thing.json is on no list here, yet the single line is about the manifest and not about
        // an added file.
        var line = Assert.Single(ContentManifest.Changes(t.Content));
        Assert.Contains("no manifest", line);
    }

    [Fact]
    public void ADamagedManifestLineIsNamedAndTheRestStillCompared()
    {
        using var t = new TestEngine();
        t.WriteContent("Prefabs/Thing.json", "thing");
        t.WriteContent("Game.sha256", $"not a hash line\n{Hash("other")}  Prefabs/Thing.json\n");
        var changes = ContentManifest.Changes(t.Content);
        Assert.Equal(2, changes.Count);
        Assert.Contains(changes, c => c.Contains("Content/Game.sha256") && c.Contains("line 1"));
        Assert.Contains(changes, c => c.Contains("Content/Prefabs/Thing.json") && c.Contains("changed since the build"));
    }
}
