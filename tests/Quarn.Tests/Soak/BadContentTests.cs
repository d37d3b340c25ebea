/*
 * Plays the game over content or a data folder that was damaged on purpose, and checks both what
 * is logged and that stages are still won. The constructor copies the content into a temporary
 * folder, a test breaks one file there or blocks the data folder, and Play then runs a headless
 * host with the autoplayer. The damage has to come before Play, which builds the host over that
 * copy. The caller owns the returned host and the statistics and disposes both; Dispose removes
 * the folder afterwards.
 */
using System;
using System.IO;
using System.Linq;
using Kiln;
using Project;
using Quarn.Core.Sound;
using Quarn.Dev;
using Xunit;
using Xunit.Abstractions;

namespace Quarn.Tests.Soak;

/// <summary>
/// Damaged content and a hostile environment: the game says what is wrong in one clear line and plays on.
/// Each case runs over a copy of the real content with one thing broken.
/// </summary>
[Trait("Category", "Soak")]
public sealed class BadContentTests : IDisposable
{
    private readonly ITestOutputHelper output;
    /// <summary>
    /// xUnit builds a new instance for each case, and the new Guid gives each one its own folder.
    /// File.Copy without overwrite also relies on the folder being new.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "quarn-bad", Guid.NewGuid().ToString("N"));

    public BadContentTests(ITestOutputHelper output)
    {
        this.output = output;
        Copy(DataDirectory.DefaultContentRoot(), Content);
    }

    private string Content => Path.Combine(root, "Content");

    /// <summary>
    /// Copies one level, then calls itself for each subfolder, so relative paths such as
    /// Sounds/Hit.wav stay the same below the new root.
    /// </summary>
    private static void Copy(string from, string to)
    {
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

    /// <summary>Plays <paramref name="frames"/> frames from the splash with the built-in player.</summary>
    private HeadlessHost Play(string? dataDir, int frames, out RunStats stats)
    {
        var host = new HeadlessHost(TestGame.Options(Content, dataDir));
        host.LoadScene("Splash");
        var player = new Autoplayer(3);
        // Created before the first frame so that it covers the whole run; callers read the wins
        // and losses from it after the loop.
        stats = new RunStats(frames);
        for (int i = 0; i < frames; i++)
        {
            player.BeforeFrame(host.Engine);
            host.Step();
        }
        foreach (var l in host.LogLines.Where(l => l.Level >= LogLevel.Warning))
        {
            output.WriteLine(l.ToString());
        }
        return host;
    }

    [Fact]
    public void ADamagedStageTemplateIsNamedOnceAndTheOtherStagesPlay()
    {
        var file = Path.Combine(Content, "Prefabs/Game/Stages/Stage02.json");
        var text = File.ReadAllText(file);
        // Keeps the first half of the text, which leaves the JSON cut off in the middle.
        File.WriteAllText(file, text[..(text.Length / 2)]);

        using var host = Play(null, 6000, out var stats);
        using (stats)
        {
            var errors = host.Errors().ToList();
            Assert.NotEmpty(errors);
            Assert.All(errors, e => Assert.Contains("Stage02", e.Text));
            // Distinct lets the same line come again when the stage is tried again; it is the
            // wording that must be one.
            Assert.Single(errors.Select(e => e.Text).Distinct());
            Assert.True(stats.Wins >= 1, "stage 1 was not won");
        }
    }

    [Fact]
    public void AMissingSoundCatalogueIsNamedOnceAndTheGameIsSilentButPlays()
    {
        File.Delete(Path.Combine(Content, "Sounds/SoundLocalAssets.json"));

        using var host = Play(null, 6000, out var stats);
        using (stats)
        {
            // The catalogue is named once; the sounds it would have held are silent without a line each.
            var errors = host.Errors().Select(e => e.Text).ToList();
            // The whole list is compared, so an extra error for a sound played during the 6000
            // frames would fail here.
            Assert.Equal(new[] { "Can't find SoundLocalAssets" }, errors);
            Assert.True(stats.Wins + stats.Losses >= 2);
        }
    }

    /// <summary>Cuts a Content file to <paramref name="length"/> bytes, or deletes it when the length is negative.</summary>
    private void Damage(string relative, int length)
    {
        var file = Path.Combine(Content, relative);
        if (length < 0)
        {
            File.Delete(file);
            return;
        }
        var bytes = File.ReadAllBytes(file);
        // Math.Min keeps the slice valid when the length is beyond the end of the file. A length
        // of 0 leaves an empty file, which is a different case from a missing one.
        File.WriteAllBytes(file, bytes[..Math.Min(length, bytes.Length)]);
    }

    /// <summary>
    /// A PNG begins with an 8-byte signature: 100 bytes cut the file after it, 8 leave the
    /// signature alone, and -1 removes the file.
    /// </summary>
    [Theory]
    [InlineData("Images/Game/Chevron.png", 100)]
    [InlineData("Images/Game/Chevron.png", 8)]
    [InlineData("Images/Game/Chevron.png", -1)]
    public void ADamagedAimChevronLeavesOnlyTheArrowBlankWithOneLine(string image, int length)
    {
        Damage(image, length);

        using var host = Play(null, 6000, out var stats);
        using (stats)
        {
            // This one error must be enough to find the fault: it names the prefab that uses the
            // image, the field and the image itself.
            var error = Assert.Single(host.Errors()).Text;
            Assert.Contains("Prefabs/Game/Stage/Player.json", error);
            Assert.Contains(".sprite", error);
            Assert.Contains("Chevron", error);
            Assert.DoesNotContain("\n", error);
            Assert.True(stats.Wins >= 1, "no stage was won without the arrow image");
            var body = host.Find<PlayerView>();
            Assert.NotNull(body);
            Assert.Null(body!.arrow!.sprite);
        }
    }

    /// <summary>
    /// The usual WAV header takes 44 bytes, so the cuts at 30 and 38 end inside it; 0 leaves an
    /// empty file and -1 none.
    /// </summary>
    [Theory]
    [InlineData("Sounds/Shot.wav", 30)]
    [InlineData("Sounds/Shot.wav", 0)]
    [InlineData("Sounds/Hit.wav", 38)]
    [InlineData("Sounds/Hit.wav", -1)]
    public void ABrokenClipSilencesOnlyItsOwnSoundAndTheCatalogueLoads(string clip, int length)
    {
        Damage(clip, length);
        string key = Path.GetFileNameWithoutExtension(clip);

        using var host = Play(null, 6000, out var stats);
        using (stats)
        {
            var errors = host.Errors().Select(e => e.Text).ToList();
            var named = Assert.Single(errors, e => e.Contains("Sounds/SoundLocalAssets.json", StringComparison.Ordinal));
            Assert.Contains(".audioClip", named);
            // The error names the clip without its extension: clip[..^4] turns Sounds/Shot.wav
            // into Sounds/Shot.
            Assert.Contains(clip[..^4], named);
            // Playing the silent sound says so once at most, not at every launch or hit.
            Assert.All(errors.Where(e => e != named), e => Assert.Equal($"Local sound {key} not found!", e));
            // The check above would accept the same line many times, so the count is capped: one
            // line for the catalogue and one for the silent key.
            Assert.True(errors.Count <= 2, string.Join(" | ", errors));
            var catalogue = Resources.Load<SoundLocalAssets>("Sounds/SoundLocalAssets");
            Assert.NotNull(catalogue);
            Assert.Equal(13, catalogue!.soundLocalFiles.Length);
            // Tests both directions: the entry with the broken clip has none, and each other entry
            // still has its own.
            Assert.All(catalogue.soundLocalFiles, f => Assert.Equal(f.audioName == key, f.audioClip == null));
            Assert.True(stats.Wins >= 1);
        }
    }

    [Fact]
    public void AnUnwritableDataFolderKeepsProgressInMemory()
    {
        // A data folder that cannot be created (its parent is a file) fails every write, even for root.
        var blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "");
        var dataDir = Path.Combine(blocker, "data");

        using var host = Play(dataDir, 6000, out var stats);
        using (stats)
        {
            Assert.Empty(host.Errors());
            var line = Assert.Single(host.LogLines, l => l.Level >= LogLevel.Warning);
            Assert.Contains("cannot be written", line.Text);
            Assert.True(stats.Wins >= 1);
            // The stage matches the wins although nothing could be written: after one win it is 2.
            Assert.Equal(1 + stats.Wins, PlayerDataManagerReference.GetInstance().data.currentStage);
        }
    }

    public void Dispose()
    {
        try
        {
            // Cleaning up is best effort: an IOException, for example from a file still open, must
            // not fail a test that passed.
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }
}
