/*
 * Damages the preference file, its backup or its temporary names in many ways and checks what a
 * load returns, what is logged and what the next save leaves on disk. The constructor saves stage
 * 4 and then stage 5, so the stage a test reads back tells which file it came from. `Fresh` opens
 * a new store on the same folder, which makes each read come from disk rather than memory. The
 * last class runs a whole engine frame and checks that a change is written before drawing.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Kiln.Prefs;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>
/// prefs.json and its backup as a hostile folder leaves them: whatever is found, loading never hangs, never reads
/// a huge file whole, drops only what is bad with one escaped line, and saving never throws, never writes through
/// a planted link and never lets a damaged copy replace the backup.
/// </summary>
public sealed class PrefsDamageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test has its own engine and data
    /// folder. The initialiser runs before the constructor body, which already needs the folder.
    /// </summary>
    private readonly TestEngine t = new(withDataDir: true);

    public PrefsDamageTests()
    {
        // A main file at stage 5, the backup one save behind at stage 4.
        var s = Fresh();
        s.SetInt("stage", 4);
        s.SetFloat("volume", 0.5f);
        s.Flush();
        s.SetInt("stage", 5);
        s.Flush();
    }

    public void Dispose() => t.Dispose();

    private string Main => Path.Combine(t.Data, PrefsStore.FileName);

    private string Bak => Main + ".bak";

    /// <summary>
    /// Acts like a restart of the game: nothing is carried over from earlier stores, and
    /// `WriteCount` covers only what this one writes.
    /// </summary>
    private PrefsStore Fresh()
    {
        var s = new PrefsStore(t.Data);
        s.Load();
        return s;
    }

    /// <summary>
    /// Evaluated anew at each use, so it also includes lines logged since the last look. Errors
    /// count here as well as warnings.
    /// </summary>
    private LogLine[] Lines => t.Host.LogLines.Where(l => l.Level >= LogLevel.Warning).ToArray();

    /// <summary>
    /// Builds a record without a check line, which the store accepts as edited by hand. Tests can
    /// thus plant bad values without the whole file being refused for a wrong check.
    /// </summary>
    private static string Hand(string ints = "{}", string floats = "{}", string strings = "{}") =>
        $"{{\"version\":1,\"ints\":{ints},\"floats\":{floats},\"strings\":{strings}}}";

    private static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// The largest float is about 3.4e38, so 3.5e39 fits a double but not a float, while 1e400 is
    /// too large for either.
    /// </summary>
    [Theory]
    [InlineData("3.5e39")]
    [InlineData("-3.5e39")]
    [InlineData("1e400")]
    public void ANumberOutOfRangeIsDroppedByNameAndTheNextSaveWorks(string number)
    {
        File.WriteAllText(Main, Hand(ints: "{\"stage\":5}", floats: $"{{\"volume\":{number},\"speed\":2.5}}"));
        var s = Fresh();
        Assert.False(s.HasKey("volume"));
        Assert.Equal(2.5f, s.GetFloat("speed"));
        Assert.Equal(5, s.GetInt("stage"));
        var line = Assert.Single(Lines);
        Assert.Contains("\"volume\"", line.Text);

        s.SetInt("stage", 6);
        s.Flush();
        Assert.Equal(1, s.WriteCount);
        Assert.Equal(6, Fresh().GetInt("stage"));
        // Still the one line from the first load: the file just saved no longer holds the bad
        // number, so reading it again has nothing to report.
        Assert.Single(Lines);
    }

    [Fact]
    public void InfinityIsNeverStoredSoItCanNeverBreakASave()
    {
        var s = Fresh();
        s.SetFloat("volume", float.PositiveInfinity);
        s.SetFloat("speed", float.NaN);
        // A refused value leaves the earlier one in place, while a key that never had a value
        // stays absent. Each refusal is one error.
        Assert.Equal(0.5f, s.GetFloat("volume"));
        Assert.False(s.HasKey("speed"));
        Assert.Equal(2, t.Host.Errors().Count());
        s.SetInt("stage", 6);
        s.Flush();
        Assert.Equal(6, Fresh().GetInt("stage"));
    }

    [Fact]
    public void TextWithHalfASurrogatePairIsDroppedOnLoadAndRefusedOnSet()
    {
        // The file holds half a pair as a value, half a pair as a key, and one whole pair. The
        // first two are dropped with a single line between them, and the third must survive.
        File.WriteAllText(Main, Hand(ints: "{\"stage\":5}", strings: "{\"name\":\"\\ud800\",\"\\udc00\":\"x\",\"ok\":\"\\ud83d\\ude00\"}"));
        var s = Fresh();
        Assert.False(s.HasKey("name"));
        Assert.Equal("\ud83d\ude00", s.GetString("ok"));
        Assert.Single(Lines);
        s.SetString("name", "\udc00 broken");
        Assert.False(s.HasKey("name"));
        s.Flush();
        // The flush writes although the only set was refused, since the file still held the
        // entries dropped on load.
        Assert.Equal(1, s.WriteCount);
    }

    [Fact]
    public void ASaveThatCannotBeWrittenIsOneErrorLineAndTheFilesStayAsTheyWere()
    {
        var s = Fresh();
        var before = File.ReadAllBytes(Main);
        var bakBefore = File.ReadAllBytes(Bak);
        // Something takes the file's place behind the game's back: nothing can be renamed over a directory.
        File.Delete(Main);
        Directory.CreateDirectory(Path.Combine(Main, "inside"));
        s.SetInt("stage", 6);
        s.Flush();
        s.SetInt("stage", 7);
        s.Flush();
        // Two saves failed but only one error is logged, and the store goes on serving the new
        // value from memory.
        Assert.Single(t.Host.Errors());
        Assert.Equal(7, s.GetInt("stage"));
        Assert.Equal(bakBefore.Length > 0, File.Exists(Bak));
        Assert.True(Directory.Exists(Main));
        Assert.DoesNotContain(Directory.GetFiles(t.Data), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        Assert.NotEmpty(before);
    }

    [Fact]
    public void AHugeFileIsMovedAsideUnreadAndTheBackupIsUsed()
    {
        File.Delete(Main);
        using (var fs = new FileStream(Main, FileMode.CreateNew))
        {
            // This is 3 GiB. The `L` is needed, because `3 << 30` as an int would wrap to a
            // negative length. Only the length is set, with no data written.
            fs.SetLength(3L << 30);
        }
        var s = Fresh();
        Assert.Equal(4, s.GetInt("stage"));
        var line = Assert.Single(Lines);
        Assert.Contains("limit", line.Text);
        Assert.Contains("restored from", line.Text);
        Assert.False(File.Exists(Main));
        Assert.Single(Directory.GetFiles(t.Data, "prefs.json.corrupt-*"));
        s.Flush();
        Assert.Equal(4, Fresh().GetInt("stage"));
    }

    [Fact]
    public void AGoodRecordPaddedPastTheLimitIsDamageToo()
    {
        // Leading spaces are legal JSON, so only the size can be objected to. The stage 9 appears
        // nowhere else, and reading 4 proves that the backup was used.
        File.WriteAllText(Main, new string(' ', (int)PrefsStore.SizeCap) + Hand(ints: "{\"stage\":9}"));
        Assert.Equal(4, Fresh().GetInt("stage"));
        Assert.Contains("limit", Assert.Single(Lines).Text);
    }

    [Theory]
    [InlineData("fifo", "a FIFO")]
    [InlineData("directory", "a directory")]
    [InlineData("device", "a character device")]
    public void SomethingOtherThanAFileIsMovedAsideWithoutWaitingOnItAndTheBackupIsUsed(string kind, string said)
    {
        File.Delete(Main);
        switch (kind)
        {
            case "fifo":
                // Opening a FIFO for reading normally waits for a writer, so a load that simply
                // opened it would hang.
                Run("mkfifo", Main);
                break;
            case "directory":
                Directory.CreateDirectory(Path.Combine(Main, "inside"));
                break;
            default:
                // The link leads to a device that never reaches an end. The log is expected to
                // name what the link points at.
                File.CreateSymbolicLink(Main, "/dev/zero");
                break;
        }
        var s = Fresh();
        Assert.Equal(4, s.GetInt("stage"));
        Assert.Contains(said, Assert.Single(Lines).Text);
        // No value was set, yet this flush must write the restored ones, because the main file has
        // been moved away.
        s.Flush();
        Assert.Equal(4, Fresh().GetInt("stage"));
        Assert.True(File.Exists(Main) && new FileInfo(Main).LinkTarget == null);
    }

    [Fact]
    public void ABackupThatIsNotAFileIsMovedAsideAndTheNextSavesWriteANewOne()
    {
        File.Delete(Bak);
        Run("mkfifo", Bak);
        var s = Fresh();
        Assert.Equal(5, s.GetInt("stage"));
        Assert.Contains("a FIFO", Assert.Single(Lines).Text);
        s.SetInt("stage", 6);
        s.Flush();
        Assert.Empty(t.Host.Errors());
        // The save moves the previous main file, stage 5, into the backup. An empty backup would
        // give -1 and fail.
        Assert.Equal(5, new FileInfo(Bak).Length > 0 ? BackupStage() : -1);
    }

    /// <summary>
    /// Copies the backup alone into a separate folder under the main file's name. The store there
    /// has no second file to fall back on, so the stage must come from the backup itself.
    /// </summary>
    private int BackupStage()
    {
        var dir = Path.Combine(t.Root, "bak-only");
        Directory.CreateDirectory(dir);
        File.Copy(Bak, Path.Combine(dir, PrefsStore.FileName), true);
        var s = new PrefsStore(dir);
        s.Load();
        return s.GetInt("stage");
    }

    /// <summary>
    /// These are the names a save uses for its unfinished main and backup files. The victim's text
    /// shows whether a write followed the link.
    /// </summary>
    [Theory]
    [InlineData("prefs.json.tmp")]
    [InlineData("prefs.json.bak.tmp")]
    public void ALinkPlantedUnderATempNameIsRemovedNeverWrittenThrough(string name)
    {
        var victim = Path.Combine(t.Root, "victim.txt");
        File.WriteAllText(victim, "untouched");
        File.CreateSymbolicLink(Path.Combine(t.Data, name), victim);
        var s = Fresh();
        s.SetInt("stage", 6);
        s.Flush();
        Assert.Equal("untouched", File.ReadAllText(victim));
        Assert.Equal(6, Fresh().GetInt("stage"));
        Assert.Equal(5, BackupStage());
        Assert.False(File.Exists(Path.Combine(t.Data, name)));
        Assert.Empty(Lines);
    }

    [Fact]
    public void ATempNameTakenByADirectoryDoesNotStopTheSave()
    {
        // The inner folder keeps the directory from being empty, so a plain delete of an empty
        // directory would not clear the name.
        Directory.CreateDirectory(Path.Combine(t.Data, "prefs.json.tmp", "inside"));
        var s = Fresh();
        s.SetInt("stage", 6);
        s.Flush();
        Assert.Empty(Lines);
        Assert.Equal(6, Fresh().GetInt("stage"));
    }

    [Fact]
    public void TheBackupOnlyEverTakesACopyThatReadBackWhole()
    {
        // A main file that lost a key on the way in must not become the backup; the first clean write may.
        File.WriteAllText(Main, Hand(ints: "{\"stage\":5}", floats: "{\"volume\":1e400}"));
        var bakBefore = File.ReadAllBytes(Bak);
        var s = Fresh();
        s.SetInt("stage", 6);
        s.Flush();
        // The main file had lost `volume` on loading, so this save replaces it without passing it
        // on to the backup. The next save starts from a file this store wrote itself, and that one
        // does become the backup.
        Assert.Equal(bakBefore, File.ReadAllBytes(Bak));
        var first = File.ReadAllBytes(Main);
        s.SetInt("stage", 7);
        s.Flush();
        Assert.Equal(first, File.ReadAllBytes(Bak));

        // The game may reject a file whose content it cannot use: the backup stays until the next clean write.
        var s2 = Fresh();
        // Has the same effect as a lost key: the file loaded without trouble, but the next save
        // must not turn it into the backup.
        s2.RejectLoadedFile();
        var bak2 = File.ReadAllBytes(Bak);
        s2.SetInt("stage", 8);
        s2.Flush();
        Assert.Equal(bak2, File.ReadAllBytes(Bak));
    }

    [Fact]
    public void AFlushWithNothingNewLeavesBothFilesAlone()
    {
        var s = Fresh();
        var main = File.ReadAllBytes(Main);
        var bak = File.ReadAllBytes(Bak);
        int flushed = 0;
        s.Flushed += () => flushed++;
        s.Flush();
        // Sets the value already stored, which does not count as a change. `Flushed` is still
        // raised for both calls, so listeners cannot take it as a sign that something was written.
        s.SetInt("stage", 5);
        s.Flush();
        Assert.Equal(0, s.WriteCount);
        Assert.Equal(2, flushed);
        Assert.Equal(main, File.ReadAllBytes(Main));
        Assert.Equal(bak, File.ReadAllBytes(Bak));
    }

    [Fact]
    public void EveryFlippedBitLoadsTheSavedValueOrTheBackupNeverAThirdOne()
    {
        var good = File.ReadAllBytes(Main);
        var seen = new System.Collections.Generic.HashSet<int>();
        for (int i = 0; i < good.Length; i++)
        {
            // Flips the lowest bit, bit 4 and the highest bit of each byte, one at a time.
            foreach (byte mask in new byte[] { 0x01, 0x10, 0x80 })
            {
                var bytes = (byte[])good.Clone();
                bytes[i] ^= mask;
                var dir = Path.Combine(t.Root, "flip");
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, PrefsStore.FileName), bytes);
                File.Copy(Bak, Path.Combine(dir, PrefsStore.FileName + ".bak"), true);
                // Opened read-only, and both files are written again on each turn, so no turn
                // depends on what the one before left in the shared folder.
                var s = new PrefsStore(dir) { ReadOnly = true };
                s.Load();
                int stage = s.GetInt("stage");
                Assert.True(stage is 4 or 5, $"byte {i} ^ 0x{mask:x2} loaded stage {stage}");
                // Both saves hold 0.5, so the volume must be the same whichever file was used.
                Assert.Equal(0.5f, s.GetFloat("volume"));
                seen.Add(stage);
            }
        }
        // Guards the test itself: at least one flip must have been noticed and sent the load to
        // the backup.
        Assert.Contains(4, seen);
    }

    [Fact]
    public void AFileEditedByHandLoadsOnceItsCheckLineIsDeleted()
    {
        var lines = File.ReadAllLines(Main).Where(l => !l.Contains("\"check\"", StringComparison.Ordinal));
        // Relies on the saved layout, with a space after the colon. If that changed, nothing would
        // be replaced and the stage would still read 5.
        File.WriteAllText(Main, string.Join("\n", lines).Replace("\"stage\": 5", "\"stage\": 9", StringComparison.Ordinal));
        Assert.Equal(9, Fresh().GetInt("stage"));
        Assert.Empty(Lines);
    }

    [Fact]
    public void TextFromTheFileReachesTheLogEscaped()
    {
        // The doubled backslashes put JSON escapes in the file, so the parsed key holds a real
        // line break. The text is tried first as a top-level key and then as the name of a dropped
        // number, and each load logs one line.
        File.WriteAllText(Main, "{\"version\":1,\"ints\\nerror: FORGED\\u001b[2J\":{}}");
        Fresh();
        File.WriteAllText(Main, Hand(floats: "{\"a\\nerror: FORGED\":1e400}"));
        Fresh();
        Assert.Equal(2, Lines.Length);
        foreach (var line in Lines)
        {
            Assert.DoesNotContain('\n', line.Text);
            Assert.DoesNotContain('\u001b', line.Text);
            Assert.Contains("\\nerror: FORGED", line.Text);
        }
    }
}

/// <summary>A change made during a frame is on disk before that frame is drawn: what a player sees has been saved.</summary>
public sealed class PrefsBeforeDrawTests
{
    /// <summary>
    /// Only sets the value and never flushes, so writing it in time is left to the engine's frame.
    /// </summary>
    private sealed class Setter : Behaviour
    {
        public override void Update() => Prefs.PreferenceStore.SetInt("coins", 42);
    }

    /// <summary>Reads prefs.json from disk while the frame draws, as a second program would.</summary>
    private sealed class DiskReader : EngineModule
    {
        public string? dir;
        /// <summary>
        /// Stays -1 if nothing was drawn, and is also -1 if the key was not yet on disk when
        /// drawing began.
        /// </summary>
        public int seen = -1;

        public override void OnDraw()
        {
            var s = new PrefsStore(dir) { ReadOnly = true };
            s.Load();
            seen = s.GetInt("coins", -1);
        }
    }

    [Fact]
    public void TheFrameThatShowsAChangeIsDrawnOnlyOnceTheChangeIsOnDisk()
    {
        using var t = new TestEngine(withDataDir: true);
        var reader = new DiskReader { dir = t.Data };
        t.Host.Engine.AddModule(reader);
        // Drawing is switched on before the step so that `OnDraw` runs in the same frame as the
        // setter's `Update`. One step is all that is given: a save made after drawing would leave
        // the reader at -1.
        t.Host.Engine.DrawEnabled = true;
        new SceneObject("setter").AddComponent<Setter>();
        t.Host.Step();
        Assert.Equal(42, reader.seen);
    }
}
