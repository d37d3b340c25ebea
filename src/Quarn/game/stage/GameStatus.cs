namespace Project.Game;

/// <summary>Two flags the title screen and the stage flow keep up to date.</summary>
public static class GameStatus
{
    public static bool departureSceneIsLoaded;
    public static bool stageSceneLoaded;
}
