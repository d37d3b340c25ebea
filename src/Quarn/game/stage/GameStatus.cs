using Kiln;

namespace Project.Game;

/// <summary>Two flags the title screen and the stage flow keep up to date (each engine starts with both down).</summary>
public static class GameStatus
{
    private static readonly EngineLocal<Flags> Slot = new(static () => new Flags());

    public static bool departureSceneIsLoaded
    {
        get => Slot.Value.departureSceneIsLoaded;
        set => Slot.Value.departureSceneIsLoaded = value;
    }

    public static bool stageSceneLoaded
    {
        get => Slot.Value.stageSceneLoaded;
        set => Slot.Value.stageSceneLoaded = value;
    }

    private sealed class Flags
    {
        public bool departureSceneIsLoaded;
        public bool stageSceneLoaded;
    }
}
