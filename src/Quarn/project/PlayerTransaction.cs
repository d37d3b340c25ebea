using System;

namespace Project;

/// <summary>The player's progress: one compact JSON record under one preference key.</summary>
[Serializable]
public class PlayerTransaction
{
    public int currentStage = 1;
    public int numberOfCoins;
    public bool noAds;
    public bool noGuardMode;
}
