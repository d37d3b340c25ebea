/*
 * Covers the player record from the preference store to the manager's data and back, along with
 * the typed preference helpers. Constructing a PlayerDataManager loads the record under its save
 * key; a missing or empty one becomes a saved default, while a damaged one is copied to
 * "PlayerData.corrupt" before a repaired record takes its place. Tests seed PreferenceStore first
 * and construct the manager afterwards, since the load happens in construction.
 * PlayerDataManagerReference holds the shared instance, which is a test manager until
 * StartRealMode is called.
 */
using System;
using Kiln;
using Kiln.Prefs;
using Project;
using Xunit;

namespace Quarn.Tests.Framework;

public class PlayerDataTests : IDisposable
{
    /// <summary>
    /// Compared as exact text, so key order, spacing and the set of fields all count: a field added
    /// to the record changes this string.
    /// </summary>
    private const string DefaultJson = """{"currentStage":1,"numberOfCoins":0,"noAds":false,"noGuardMode":false}""";

    private readonly FrameworkFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>The real key, counting every save event from the first load on.</summary>
    private sealed class CountingManager : PlayerDataManager
    {
        public int saves;
        private bool listening;

        public override string GetSaveKey()
        {
            // The base class asks for the key while it is being constructed, before a test holds
            // the instance and could subscribe. Subscribing here catches those early saves, and
            // the flag keeps repeated calls from counting one save several times.
            if (!listening)
            {
                listening = true;
                OnSave.Subscribe(() => saves++);
            }
            return "PlayerData";
        }
    }

    /// <summary>
    /// Stepping a frame lets pending preferences reach the disk. A separate PrefsStore then reads
    /// the folder, so the result cannot come from the running game's memory.
    /// </summary>
    private PrefsStore StoreOnDisk()
    {
        fx.Step();
        var s = new PrefsStore(fx.Data);
        s.Load();
        return s;
    }

    [Fact]
    public void AFirstRunStoresTheDefaultRecordAndRaisesOnSaveTwice()
    {
        var m = new CountingManager();
        Assert.Equal(2, m.saves);
        Assert.Equal(DefaultJson, PreferenceStore.GetString("PlayerData"));
        Assert.Equal(1, m.data.currentStage);
        Assert.Equal(DefaultJson, StoreOnDisk().GetString("PlayerData"));
        // Having no record is normal on a first run, so it must not be reported as damage.
        Assert.DoesNotContain(fx.Host.LogLines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AnEmptyStoredTextIsAFirstRun()
    {
        PreferenceStore.SetString("PlayerData", "");
        var m = new CountingManager();
        Assert.Equal(2, m.saves);
        Assert.Equal(DefaultJson, PreferenceStore.GetString("PlayerData"));
        Assert.False(PreferenceStore.HasKey("PlayerData.corrupt"));
    }

    [Fact]
    public void ASavedRecordLoadsBackAndSavingRaisesOnSave()
    {
        PlayerDataManagerReference.StartRealMode();
        var m = PlayerDataManagerReference.GetInstance();
        Assert.IsType<RealPlayerDataManager>(m);
        int saves = 0;
        // Subscribed after the load, so only the explicit Save below is counted.
        m.OnSave.Subscribe(() => saves++);
        m.data.currentStage = 6;
        m.data.numberOfCoins = 250;
        m.Save();
        Assert.Equal(1, saves);
        Assert.Equal("""{"currentStage":6,"numberOfCoins":250,"noAds":false,"noGuardMode":false}""", PreferenceStore.GetString("PlayerData"));
        // A directly built manager loads from the store, whereas GetInstance could hand back the
        // data already in memory.
        var again = new RealPlayerDataManager();
        Assert.Equal(6, again.data.currentStage);
        Assert.Equal(250, again.data.numberOfCoins);
    }

    [Fact]
    public void DeleteLeavesTheDefaultRecordInMemoryAndInTheStore()
    {
        PlayerDataManagerReference.StartRealMode();
        var m = PlayerDataManagerReference.GetInstance();
        m.data.numberOfCoins = 900;
        m.Save();
        m.Delete();
        Assert.Equal(0, m.data.numberOfCoins);
        Assert.Equal(DefaultJson, PreferenceStore.GetString("PlayerData"));
    }

    [Fact]
    public void AskingBeforeTheRealModeGivesAThrowAwayManagerThatTheRealModeReplaces()
    {
        // Stage 9 is stored under the test manager's key, yet the manager starts at stage 1: it
        // does not take up an earlier record. Its Save still writes to that key, as the check for
        // 3 coins at the end shows.
        PreferenceStore.SetString("TestSaveData", """{"currentStage":9,"numberOfCoins":9,"noAds":true,"noGuardMode":true}""");
        var test = PlayerDataManagerReference.GetInstance();
        Assert.IsType<TestPlayerDataManager>(test);
        Assert.Equal(1, test.data.currentStage);
        Assert.Same(test, PlayerDataManagerReference.GetInstance());
        test.data.numberOfCoins = 3;
        test.Save();

        PlayerDataManagerReference.StartRealMode();
        var real = PlayerDataManagerReference.GetInstance();
        Assert.IsType<RealPlayerDataManager>(real);
        Assert.Equal("PlayerData", real.GetSaveKey());
        Assert.Contains("\"numberOfCoins\":3", PreferenceStore.GetString("TestSaveData"));
    }

    [Fact]
    public void TypedPreferencesWriteTheirDefaultAndReadBooleansAsExactlyOne()
    {
        // Reading a missing key stores the default. The later read with default 8 therefore still
        // gives 5.
        Assert.Equal(5, PreferenceStoreUtil.GetInt("k", 5));
        Assert.True(PreferenceStoreUtil.HasKey("k"));
        Assert.Equal(5, PreferenceStore.GetInt("k"));
        Assert.Equal(5, PreferenceStoreUtil.GetInt("k", 8));

        // Only 1 reads as true. The stored 2 gives false even though the default is true, because
        // the key exists.
        PreferenceStoreUtil.SetInt("flag", 2);
        Assert.False(PreferenceStoreUtil.GetBool("flag", true));
        PreferenceStoreUtil.SetBool("flag", true);
        Assert.Equal(1, PreferenceStore.GetInt("flag"));
        Assert.True(PreferenceStoreUtil.GetBool("flag", false));
        Assert.True(PreferenceStoreUtil.GetBool("fresh", true));
        Assert.Equal(1, PreferenceStore.GetInt("fresh"));

        Assert.Equal(0.5f, PreferenceStoreUtil.GetFloat("f", 0.5f));
        Assert.Equal("x", PreferenceStoreUtil.GetString("s", "x"));
        PreferenceStoreUtil.DeleteKey("s");
        Assert.False(PreferenceStoreUtil.HasKey("s"));
        PreferenceStoreUtil.DeleteAll();
        Assert.False(PreferenceStoreUtil.HasKey("k"));
    }

    /// <summary>
    /// Each text is rejected as a whole: cut off or not JSON, a root that is not an object, a
    /// number too big for the field, a null, wrong types in every known key, no known key, or a key
    /// given twice. The repeated key fails although both of its values would be valid alone.
    /// </summary>
    [Theory]
    [InlineData("{\"currentStage\":4,\"numberOfCo")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("42")]
    [InlineData("\"PlayerData\"")]
    [InlineData("{\"currentStage\":99999999999}")]
    [InlineData("{\"currentStage\":null}")]
    [InlineData("{\"currentStage\":\"4\",\"numberOfCoins\":1.5}")]
    [InlineData("{}")]
    [InlineData("{\"skin\":\"red\"}")]
    [InlineData("{\"currentStage\":4,\"currentStage\":5}")]
    [InlineData("\u0000\u00ff\u00fe garbage")]
    public void AnUnreadableRecordIsKeptAsideWithOneWarningAndPlayGoesOnFromSavedDefaults(string damaged)
    {
        PreferenceStore.SetString("PlayerData", damaged);
        var m = new CountingManager();
        Assert.Equal(1, m.data.currentStage);
        Assert.Equal(0, m.data.numberOfCoins);
        Assert.Equal(DefaultJson, PreferenceStore.GetString("PlayerData"));
        Assert.Equal(damaged, PreferenceStore.GetString("PlayerData.corrupt"));
        // One warning per damaged record, and it is not an error, since play goes on.
        Assert.Single(fx.Host.LogLines, l => l.Level == LogLevel.Warning);
        Assert.Empty(fx.Host.Errors());

        // The damaged bytes survive on disk too, next to the fresh record.
        var disk = StoreOnDisk();
        Assert.Equal(damaged, disk.GetString("PlayerData.corrupt"));
        Assert.Equal(DefaultJson, disk.GetString("PlayerData"));
    }

    /// <summary>
    /// The arguments after the text are the expected stage, coins and noAds, then the quoted key
    /// the warning must name. In the third row 7.0 is not accepted as an integer, so coins fall to
    /// 0 while stage 4 and noAds true survive. In the fourth, 1 is not accepted as a boolean.
    /// </summary>
    [Theory]
    [InlineData("{\"currentStage\":\"4\",\"numberOfCoins\":10}", 1, 10, false, "\"currentStage\"")]
    [InlineData("{\"currentStage\":4,\"numberOfCoins\":1.5}", 4, 0, false, "\"numberOfCoins\"")]
    [InlineData("{\"currentStage\":4,\"numberOfCoins\":7.0,\"noAds\":true}", 4, 0, true, "\"numberOfCoins\"")]
    [InlineData("{\"currentStage\":4,\"noAds\":1,\"numberOfCoins\":30}", 4, 30, false, "\"noAds\"")]
    public void APartlyReadableRecordKeepsItsGoodKeysAndDefaultsOnlyTheBadOnes(string damaged, int stage, int coins, bool noAds, string named)
    {
        PreferenceStore.SetString("PlayerData", damaged);
        var m = new CountingManager();
        Assert.Equal(stage, m.data.currentStage);
        Assert.Equal(coins, m.data.numberOfCoins);
        Assert.Equal(noAds, m.data.noAds);
        var line = Assert.Single(fx.Host.LogLines, l => l.Level == LogLevel.Warning);
        Assert.Contains(named, line.Text);
        // The copy keeps the full damaged text, including values that were dropped, while the main
        // key gets the repaired record.
        Assert.Equal(damaged, PreferenceStore.GetString("PlayerData.corrupt"));
        Assert.Equal(JsonRecord.ToJson(m.data), PreferenceStore.GetString("PlayerData"));
    }

    [Fact]
    public void MissingKeysTakeTheirDefaultsAndExtraKeysAreIgnored()
    {
        // Keys in another order, missing keys and unknown keys are not damage, so nothing is
        // logged. The next Save writes the fields in their fixed order and drops "skin".
        PreferenceStore.SetString("PlayerData", """{"numberOfCoins":40,"skin":"red","currentStage":3}""");
        var m = new RealPlayerDataManager();
        Assert.Equal(3, m.data.currentStage);
        Assert.Equal(40, m.data.numberOfCoins);
        Assert.False(m.data.noAds);
        Assert.DoesNotContain(fx.Host.LogLines, l => l.Level >= LogLevel.Warning);
        m.Save();
        Assert.Equal("""{"currentStage":3,"numberOfCoins":40,"noAds":false,"noGuardMode":false}""", PreferenceStore.GetString("PlayerData"));
    }

    [Fact]
    public void LoadingAfterTheRecordWasDamagedBehindTheGameNeverThrows()
    {
        var m = new RealPlayerDataManager();
        // The damage comes after a good load, so this covers calling Load again on a live manager
        // and not the path through the constructor.
        PreferenceStore.SetString("PlayerData", "{]");
        m.Load();
        Assert.Equal(1, m.data.currentStage);
        Assert.Equal("{]", PreferenceStore.GetString("PlayerData.corrupt"));
    }
}
