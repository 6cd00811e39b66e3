namespace Brimwell.Session;

/// <summary>The tuning values of a game.</summary>
[Serializable]
public sealed class GameValues
{
    /// <summary>Lives at the start of a normal or tutorial game.</summary>
    public int startLives = 15;
    /// <summary>Lives granted by one continue.</summary>
    public int rewardLives = 5;
    /// <summary>Golden blocks given once, on the first start of the app.</summary>
    public int freeGoldenBlocks = 1000;
}
