namespace Project.Screen.Win;

/// <summary>What the win screen is told: the reward already granted, the stage just won, and a flag it does not read.</summary>
public class WinScreenContext
{
    public WinScreenContext(int coin, int stage, bool isTimeUp)
    {
        this.coin = coin;
        this.stage = stage;
        this.isTimeUp = isTimeUp;
    }

    public int coin { get; }

    public int stage { get; }

    public bool isTimeUp { get; }
}
