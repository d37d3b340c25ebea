using Kiln;

namespace Project;

/// <summary>Which player data the game talks to: the real record once the game has started, else a throw-away one.</summary>
public static class PlayerDataManagerReference
{
    // The current engine's: each engine starts with none.
    private static readonly EngineValue<PlayerDataManager?> Current = new();

    public static PlayerDataManager? instance
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public static void StartRealMode() => instance = new RealPlayerDataManager();

    public static PlayerDataManager GetInstance() => instance ??= new TestPlayerDataManager();
}
