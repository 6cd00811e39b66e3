namespace Brimwell.Core;

/// <summary>
/// The screen flow's states and triggers as "data/screenflow.json" names them; code and tests use
/// these, so a renamed state is renamed here and in the file only.
/// </summary>
public static class FlowStates
{
    public const string BaseLayer = "Base Layer";
    public const string MainMenu = "MainMenu", DoorOpen = "Door_Open", NewGame = "NewGame", Restart = "Restart";
    public const string PlayMode = "PlayMode", LevelStart = "LevelStart", Play = "Play", LevelEnd = "LevelEnd";
    public const string GameOver = "GameOver";
    public const string PauseGame = "PauseGame", Pause = "Pause", UnPauseGame = "UnPauseGame";
    public const string GameContinue = "GameContinue", ReturnMainMenu = "ReturnMainMenu";

    // Full paths of the round's own states.
    public const string LevelStartPath = BaseLayer + "." + PlayMode + "." + LevelStart;
    public const string PlayPath = BaseLayer + "." + PlayMode + "." + Play;
    public const string LevelEndPath = BaseLayer + "." + PlayMode + "." + LevelEnd;
}

/// <summary>The screen flow's triggers.</summary>
public static class FlowTriggers
{
    public const string LevelPlay = "LevelPlay", Restart = "Restart", GameOver = "GameOver";
    public const string LevelContinue = "LevelContinue", Unpause = "Unpause";
}
