using Kiln;

namespace Project;

/// <summary>Which player data the game talks to: the real record once the game has started, else a throw-away one.</summary>
public static class PlayerDataManagerReference
{
    public static PlayerDataManager? instance;

    static PlayerDataManagerReference()
    {
        Engine.StaticsReset += () => instance = null;
    }

    public static void StartRealMode() => instance = new RealPlayerDataManager();

    public static PlayerDataManager GetInstance() => instance ??= new TestPlayerDataManager();
}
