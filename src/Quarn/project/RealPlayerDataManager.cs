/*
 * Binds PlayerDataManager's loading and saving to one constant key, which the base constructor
 * already needs through Load.
 */
namespace Project;

/// <summary>The player's real progress, under "PlayerData".</summary>
public class RealPlayerDataManager : PlayerDataManager
{
    public override string GetSaveKey() => "PlayerData";

    public static RealPlayerDataManager Instance()
    {
        var m = new RealPlayerDataManager();
        m.Load();
        return m;
    }
}
