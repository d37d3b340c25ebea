/*
 * Plays out how a player record damaged on disk is loaded, repaired and saved again, with real
 * files and a real headless engine. The constructor leaves a main file at stage 5 with 700 coins
 * and a backup at stage 4 with 600, so the numbers a test reads back tell which copy they came
 * from. A test damages one or both files, calls Start to boot a game on the folder, then checks
 * the record, the warnings, the notices and the files. Step comes before a look at what a save
 * left on disk, and a second Start stands for the player's next launch.
 */
using System;
using System.IO;
using System.Text.Json;
using Kiln;
using Kiln.Prefs;
using Project;
using Quarn.Tests.Faults;
using Xunit;

namespace Quarn.Tests.Framework;

/// <summary>
/// A player record damaged on disk: the game falls back on the backup (whole, or key by key), says so once,
/// and the damaged file never pushes the good backup out.
/// </summary>
public sealed class PlayerRecordRecoveryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random folder name keeps one case's
    /// damage away from the next.
    /// </summary>
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "quarn-recovery", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until the first Start; each later Start replaces it, so log checks after a restart see
    /// the new run's lines.
    /// </summary>
    private HeadlessHost? host;

    public PlayerRecordRecoveryTests()
    {
        // prefs.json at stage 5 with 700 coins, prefs.json.bak one win behind.
        Directory.CreateDirectory(dataDir);
        var store = new PrefsStore(dataDir);
        store.Load();
        // Order matters: the second Flush turns the file written by the first into the backup.
        // Swapping the two records would put stage 5 in the backup and upset the expectations
        // below.
        store.SetString("PlayerData", FaultSetup.Record(4, 600));
        store.Flush();
        store.SetString("PlayerData", FaultSetup.Record(5, 700));
        store.Flush();
    }

    private string Main => Path.Combine(dataDir, PrefsStore.FileName);

    private string Bak => Main + ".bak";

    public void Dispose()
    {
        // The engine goes first, so it is no longer using the folder when that is deleted. A
        // folder that still cannot be removed does not fail the test.
        host?.Dispose();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Boots the game on the folder as it now stands and returns the live record. The old host is
    /// disposed before a new one opens the same files, and StartRealMode must follow the new host
    /// because a new engine clears the player data instance.
    /// </summary>
    private PlayerTransaction Start()
    {
        host?.Dispose();
        host = new HeadlessHost(TestGame.Options(DataDirectory.DefaultContentRoot(), dataDir));
        PlayerDataManagerReference.StartRealMode();
        return PlayerDataManagerReference.GetInstance().data;
    }

    /// <summary>
    /// A prefs file without a check, so a test using it exercises the reading of the record itself,
    /// not the check's verdict.
    /// </summary>
    private static string Hand(string strings) => FaultDamage.PrefsText(strings: strings);

    /// <summary>The PlayerData text in a prefs file on disk, read without the game.</summary>
    private static string? RecordIn(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        // GetString undoes the JSON escaping, so the result compares directly with
        // FaultSetup.Record. A file without a PlayerData string gives null, while one without a
        // strings section throws.
        return doc.RootElement.GetProperty("strings").TryGetProperty("PlayerData", out var v) ? v.GetString() : null;
    }

    /// <summary>
    /// Each row pairs a main file with words the warning must hold: "is missing" when there is no
    /// PlayerData string (an int of that name does not count), "unreadable" when there is one but
    /// no key in it can be used. In the sixth row both keys have a wrong type, so nothing is left
    /// to merge.
    /// </summary>
    public static TheoryData<string, string> NoUsableRecord() => new()
    {
        { "{}", "is missing" },
        { FaultDamage.PrefsText(ints: "{\"PlayerData\":5}"), "is missing" },
        { Hand("{\"PlayerData\":\"{]\"}"), "unreadable" },
        { Hand("{\"PlayerData\":\"[5,700]\"}"), "unreadable" },
        { Hand("{\"PlayerData\":\"{}\"}"), "unreadable" },
        { Hand("{\"PlayerData\":\"{\\\"currentStage\\\":\\\"5\\\",\\\"numberOfCoins\\\":7.0}\"}"), "unreadable" },
        { Hand("{\"other\":\"x\"}"), "is missing" },
    };

    [Theory]
    [MemberData(nameof(NoUsableRecord))]
    public void ARecordMissingOrUnusableInTheMainFileComesFromTheBackupAndTheBackupSurvivesTheNextSaves(string mainText, string said)
    {
        File.WriteAllText(Main, mainText);
        var data = Start();
        Assert.Equal(4, data.currentStage);
        Assert.Equal(600, data.numberOfCoins);
        var line = Assert.Single(host!.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.Contains(said, line.Text);
        Assert.Contains("restored it from the backup", line.Text);

        // The next two saves: the backup only ever takes a copy that was read back whole.
        var manager = PlayerDataManagerReference.GetInstance();
        // Coins go 600, 700, 800 while the backup trails one save behind: it still holds 600 after
        // the first round and 700 after the second. Step lets each save reach the disk before it
        // is read.
        for (int i = 0; i < 2; i++)
        {
            manager.data.numberOfCoins += 100;
            manager.Save();
            host.Step();
            Assert.Contains("\"currentStage\":4", RecordIn(Bak));
        }
        Assert.Equal(FaultSetup.Record(4, 800), RecordIn(Main));
        Assert.Equal(FaultSetup.Record(4, 700), RecordIn(Bak));
        Assert.Equal(4, Start().currentStage);
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheFirstSaveAfterARescueLeavesTheGoodBackupInPlace()
    {
        File.WriteAllText(Main, "{}");
        // Whole bytes are compared, not just the record. If the "{}" file were rotated in as the
        // new backup, the only good copy would be lost.
        var before = File.ReadAllBytes(Bak);
        Start();
        host!.Step();
        Assert.Equal(before, File.ReadAllBytes(Bak));
    }

    /// <summary>
    /// Coins must be a plain integer: 7.0, 1e3, a quoted number, null and an array are each
    /// refused, and so is 1 for a boolean. The second column is the key list as the warning words
    /// it.
    /// </summary>
    public static TheoryData<string, string> SomeBadKeys() => new()
    {
        { "{\"currentStage\":5,\"numberOfCoins\":7.0,\"noAds\":true,\"noGuardMode\":false}", "\"numberOfCoins\"" },
        { "{\"currentStage\":5,\"numberOfCoins\":\"7\",\"noAds\":true,\"noGuardMode\":false}", "\"numberOfCoins\"" },
        { "{\"currentStage\":5,\"numberOfCoins\":null,\"noAds\":true}", "\"numberOfCoins\"" },
        { "{\"currentStage\":5,\"numberOfCoins\":1e3,\"noAds\":true}", "\"numberOfCoins\"" },
        { "{\"currentStage\":5,\"numberOfCoins\":[7],\"noAds\":true,\"noGuardMode\":1}", "\"numberOfCoins\", \"noGuardMode\"" },
    };

    [Theory]
    [MemberData(nameof(SomeBadKeys))]
    public void AFewBadKeysKeepTheGoodOnesAndTakeTheRestFromTheBackup(string record, string named)
    {
        File.WriteAllText(Main, Hand(FaultDamage.PlayerData(record)));
        var data = Start();
        // Stage 5 and noAds true can only come from the main file, since the backup has 4 and
        // false; 600 coins can only come from the backup.
        Assert.Equal(5, data.currentStage);
        Assert.True(data.noAds);
        Assert.Equal(600, data.numberOfCoins);
        var line = Assert.Single(host!.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.Contains(named, line.Text);
        // The damaged text is kept under a key of its own, while PlayerData already holds the
        // merged record.
        Assert.Equal(record, PreferenceStore.GetString("PlayerData.corrupt"));
        Assert.Contains("\"currentStage\":5,\"numberOfCoins\":600", PreferenceStore.GetString("PlayerData"));
    }

    [Fact]
    public void WithoutABackupOnlyTheBadKeysTakeTheirDefaults()
    {
        File.Delete(Bak);
        File.WriteAllText(Main, Hand(FaultDamage.PlayerData("{\"currentStage\":5,\"numberOfCoins\":\"7\",\"noAds\":true}")));
        var data = Start();
        Assert.Equal(5, data.currentStage);
        Assert.True(data.noAds);
        // With no backup to ask, the coins fall to 0, but the readable stage and noAds stay.
        Assert.Equal(0, data.numberOfCoins);
        var line = Assert.Single(host!.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("\"numberOfCoins\"", line.Text);
        Assert.Contains("starts from its default", line.Text);
    }

    [Fact]
    public void AResetIsNotUndoneByTheBackup()
    {
        var data = Start();
        Assert.Equal(5, data.currentStage);
        // A missing record is normally the cue to restore the backup, so a reset has to remain
        // distinguishable from a loss after a restart.
        PlayerDataManagerReference.GetInstance().Delete();
        Assert.Equal(1, PlayerDataManagerReference.GetInstance().data.currentStage);
        host!.Step();
        Assert.Equal(1, Start().currentStage);
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AnIntactFileLoadsWithoutAWordAndKeepsItsBackupUntilTheNextSave()
    {
        var data = Start();
        Assert.Equal(5, data.currentStage);
        Assert.Equal(700, data.numberOfCoins);
        Assert.DoesNotContain(host!.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("\"currentStage\":4", RecordIn(Bak));
    }

    [Theory]
    [InlineData(0x01)]
    [InlineData(0x04)]
    public void AFlippedDigitInTheRecordIsCaughtByTheCheckAndTheBackupIsUsed(byte mask)
    {
        // "5" -> "4" or "1": still a valid-looking record, but not the one that was saved.
        var bytes = File.ReadAllBytes(Main);
        int at = System.Text.Encoding.UTF8.GetString(bytes).IndexOf("currentStage\\u0022:5", StringComparison.Ordinal) + "currentStage\\u0022:".Length;
        bytes[at] ^= mask;
        File.WriteAllBytes(Main, bytes);
        var data = Start();
        // Stage 4 is right for both masks. 0x01 leaves 4 with 700 coins in the main file, which
        // outranks the backup's 600; 0x04 leaves stage 1, which loses to the backup.
        Assert.Equal(4, data.currentStage);
        var line = Assert.Single(host!.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("check", line.Text);
        Assert.Single(Directory.GetFiles(dataDir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void FilesFromBeforeTheCheckStillLoad()
    {
        // Stage 9 is in neither file the constructor wrote, so reading it back proves this file
        // was used.
        File.WriteAllText(Main, Hand(FaultDamage.PlayerData(FaultSetup.Record(9, 900))));
        Assert.Equal(9, Start().currentStage);
        Assert.DoesNotContain(host!.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.DoesNotContain(Directory.GetFiles(dataDir), f => f.Contains("corrupt", StringComparison.Ordinal));
    }

    /// <summary>prefs.json with its PlayerData digits edited but the check left in (an edit by hand, or damage).</summary>
    private void EditKeepingTheCheck(int stage, int coins)
    {
        var text = File.ReadAllText(Main);
        // Matches only the constructor's 5 and 700, so it has to run before a game has rewritten
        // the file.
        text = text.Replace("currentStage\\u0022:5", $"currentStage\\u0022:{stage}", StringComparison.Ordinal)
            .Replace("numberOfCoins\\u0022:700", $"numberOfCoins\\u0022:{coins}", StringComparison.Ordinal);
        File.WriteAllText(Main, text);
    }

    /// <summary>
    /// Fails unless exactly one notice is present under the backup key.
    /// </summary>
    private static string? Notice() => Assert.Single(Notices.Current, n => n.Key == Notices.BackupKey).Text;

    /// <summary>
    /// Stage decides first, then coins: 4 with 650 beats the backup's 4 with 600, 4 with 500 loses,
    /// and 1 with 700 loses despite its coins. The notice tells which side won, and without a
    /// backup even a low record is kept.
    /// </summary>
    [Theory]
    [InlineData(9, 700, true, 9, 700, PlayerDataManager.DamagedText)]
    [InlineData(4, 650, true, 4, 650, PlayerDataManager.DamagedText)]
    [InlineData(4, 500, true, 4, 600, PrefsStore.RestoredText)]
    [InlineData(1, 700, true, 4, 600, PrefsStore.RestoredText)]
    [InlineData(1, 700, false, 1, 700, PlayerDataManager.DamagedText)]
    [InlineData(7, 10, false, 7, 10, PlayerDataManager.DamagedText)]
    public void AFileThatFailsItsCheckIsStillReadAndTheBetterRecordOfItAndTheBackupIsKept(int stage, int coins, bool withBackup, int keptStage, int keptCoins, string notice)
    {
        if (!withBackup)
        {
            File.Delete(Bak);
        }
        EditKeepingTheCheck(stage, coins);
        var data = Start();
        Assert.Equal((keptStage, keptCoins), (data.currentStage, data.numberOfCoins));
        var line = Assert.Single(host!.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.Contains("fail their check", line.Text);
        Assert.Equal(notice, Notice());
        // The record kept is on disk at once, whole, and the next start is quiet.
        host.Step();
        Assert.Equal(FaultSetup.Record(keptStage, keptCoins), RecordIn(Main));
        Assert.Equal(keptStage, Start().currentStage);
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.Empty(Notices.Current);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AByteOrderMarkOnAnIntactOrHandEditedFileIsNotDamage(bool withCheck)
    {
        var text = withCheck ? File.ReadAllText(Main) : Hand(FaultDamage.PlayerData(FaultSetup.Record(5, 700)));
        // UTF8Encoding(true) makes WriteAllText put the mark in front; the check must still pass
        // with it there.
        File.WriteAllText(Main, text, new System.Text.UTF8Encoding(true));
        var data = Start();
        Assert.Equal((5, 700), (data.currentStage, data.numberOfCoins));
        Assert.DoesNotContain(host!.LogLines, l => l.Level >= LogLevel.Warning);
        Assert.Empty(Notices.Current);
    }

    [Fact]
    public void AResetAfterADamagedStartStaysAReset()
    {
        EditKeepingTheCheck(9, 900);
        Assert.Equal(9, Start().currentStage);
        PlayerDataManagerReference.GetInstance().Delete();
        host!.Step();
        var data = Start();
        // Neither the damaged file's 9 with 900 nor the backup's 4 with 600 may return.
        Assert.Equal((1, 0), (data.currentStage, data.numberOfCoins));
    }

    [Fact]
    public void AKeyNameDamagedInAFileThatFailsItsCheckTakesTheBackupsValue()
    {
        // "numberOfCoins" -> "numberOfCoios": the file still parses, the stage is the newer one, the coins are lost.
        File.WriteAllText(Main, File.ReadAllText(Main).Replace("numberOfCoins", "numberOfCoios", StringComparison.Ordinal));
        var data = Start();
        // The merge works key by key here too: stage 5 beats the backup's 4, and the lost coins
        // become 600, not the default 0. The main file remains the base, hence the damaged notice,
        // not the restored one.
        Assert.Equal((5, 600), (data.currentStage, data.numberOfCoins));
        Assert.Equal(PlayerDataManager.DamagedText, Notice());
    }
}
