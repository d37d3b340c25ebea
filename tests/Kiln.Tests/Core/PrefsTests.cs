/*
 * Checks that preferences set in memory reach prefs.json and can be read back by a different
 * store. Values go in through the static PreferenceStore or directly into a PrefsStore, are
 * written by a frame step or by Flush, and are then read by a new store over the same folder. A
 * store has to be loaded before its Flush writes. The remaining cases damage or block the files on
 * disk and check which value survives and how many lines are logged.
 */
using System.IO;
using Kiln.Prefs;
using Xunit;

namespace Kiln.Tests.Core;

public class PrefsTests
{
    /// <summary>
    /// Builds a second store over the folder, so what it returns was read from disk and not from
    /// the memory of the store that was written to.
    /// </summary>
    private static PrefsStore Fresh(string dir)
    {
        var s = new PrefsStore(dir);
        s.Load();
        return s;
    }

    [Fact]
    public void ValuesSurviveARestartAndTheEndOfFrameFlush()
    {
        using var t = new TestEngine(withDataDir: true);
        PreferenceStore.SetInt("coins", 5);
        PreferenceStore.SetString("PlayerData", "{\"a\":1}");
        PreferenceStore.SetFloat("vol", 0.25f);
        // Setting values changes memory only; the file first appears when the frame ends in the
        // Step below.
        Assert.False(File.Exists(Path.Combine(t.Data, "prefs.json")));
        t.Host.Step();
        var s = Fresh(t.Data);
        Assert.Equal(5, s.GetInt("coins"));
        Assert.Equal("{\"a\":1}", s.GetString("PlayerData"));
        Assert.Equal(0.25f, s.GetFloat("vol"));
        Assert.True(s.HasKey("vol"));
        s.DeleteKey("vol");
        Assert.False(s.HasKey("vol"));
    }

    [Fact]
    public void ATruncatedMainFileFallsBackToTheBackupAndIsMovedAside()
    {
        using var t = new TestEngine(withDataDir: true);
        var s = Fresh(t.Data);
        s.SetInt("stage", 3);
        s.Flush();
        s.SetInt("stage", 4);
        // The second flush turns the file holding 3 into the backup and puts 4 in the main file,
        // which is why 3 is expected once the main file is cut in half.
        s.Flush();
        var main = Path.Combine(t.Data, "prefs.json");
        var bytes = File.ReadAllBytes(main);
        File.WriteAllBytes(main, bytes[..(bytes.Length / 2)]);
        // A leftover temporary file must not be taken for the saved data, nor stop the fallback.
        File.WriteAllText(main + ".tmp", "{ half a write");

        var again = Fresh(t.Data);
        Assert.Equal(3, again.GetInt("stage"));
        Assert.Single(Directory.GetFiles(t.Data, "prefs.json.corrupt-*"));
        Assert.Contains(t.Host.LogLines, l => l.Level == LogLevel.Warning && l.Text.Contains("moved aside"));
    }

    [Fact]
    public void GarbageWithoutBackupStartsEmptyWithAWarning()
    {
        using var t = new TestEngine(withDataDir: true);
        Directory.CreateDirectory(t.Data);
        File.WriteAllText(Path.Combine(t.Data, "prefs.json"), "\u0000\u0001garbage");
        var s = Fresh(t.Data);
        Assert.False(s.HasKey("anything"));
        Assert.Single(t.Host.LogLines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void NothingIsWrittenBeforeLoadAndAReadOnlyFolderIsOneError()
    {
        using var t = new TestEngine(withDataDir: true);
        var dir = Path.Combine(t.Root, "never");
        var unloaded = new PrefsStore(dir);
        unloaded.SetInt("x", 1);
        // Load was not called on this store, so Flush must not even create the folder.
        unloaded.Flush();
        Assert.False(Directory.Exists(dir));

        var blocker = Path.Combine(t.Root, "file-not-dir");
        File.WriteAllText(blocker, "");
        // The path names a file, so both flushes fail; only one error is logged, and the value in
        // memory still moves on to 2.
        var s = Fresh(blocker);
        s.SetInt("x", 1);
        s.Flush();
        s.SetInt("x", 2);
        s.Flush();
        Assert.Single(t.Host.Errors());
        Assert.Equal(2, s.GetInt("x"));
    }
}

public class UnwritableDataDirectoryTests
{
    [Fact]
    public void AnUnwritableDataFolderIsOneLineAndPlayGoesOnInMemory()
    {
        var root = Path.Combine(Path.GetTempPath(), "kiln-tests", System.Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Content"));
        // A file where the folder should be: nothing can be made inside it, as for a read-only folder.
        var blocked = Path.Combine(root, "data");
        File.WriteAllText(blocked, "");
        try
        {
            using var host = new HeadlessHost(Path.Combine(root, "Content"), blocked);
            PreferenceStore.SetInt("coins", 7);
            Kiln.Services.Analytics.GameStarted("1");
            host.Step(3);
            Assert.Equal(7, PreferenceStore.GetInt("coins"));
            // The filter takes warnings and errors together, so preferences and analytics may
            // produce only one line between them over three frames.
            var line = Assert.Single(host.LogLines, l => l.Level >= LogLevel.Warning);
            Assert.Contains("cannot be written", line.Text);
            Assert.False(host.Engine.DataDirectoryWritable);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
