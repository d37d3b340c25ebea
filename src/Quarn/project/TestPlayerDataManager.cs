using Kiln.Prefs;

namespace Project;

/// <summary>Throw-away progress under "TestSaveData": always starts from the default record.</summary>
public class TestPlayerDataManager : PlayerDataManager
{
    public TestPlayerDataManager()
    {
        PreferenceStore.DeleteKey("TestSaveData");
        Load();
    }

    public override string GetSaveKey() => "TestSaveData";
}
