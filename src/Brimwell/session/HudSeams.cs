using System.Numerics;
using Brimwell.Board;

namespace Brimwell.Session;

// The in-round display calls out to other parties (continue dialog, booster bar, achievements,
// leaderboards, the social login, the screen flow), some built later. One small
// interface per party; a null field means the call is simply not made.

/// <summary>The continue dialog (ExtraLifesDialog).</summary>
public interface IExtraLifesDialog
{
    void Show();
    void Reset();
}

/// <summary>The booster bar (BoosterController).</summary>
public interface IBoosterPack
{
    void Show();
    void Hide();
}

/// <summary>Achievements fed by the round label; filled by the achievements.</summary>
public interface IHudAchievements
{
    void UpdateReachedRound(int round);
    void UpdateRoundWithoutLosingLife();
    void AddBonusRound();
}

/// <summary>The round leaderboard; filled by the leaderboards.</summary>
public interface IRoundLeaderboard
{
    void PostRoundToLeaderboard(int round);
}

/// <summary>The social network's client as the HUD asks it: online, initialised and logged in; filled by the online services.</summary>
public interface ISocialLogin
{
    bool IsOnline { get; }
    bool IsInitialized { get; }
    bool IsLoggedIn { get; }
}

/// <summary>The screen flow (GUIController) as the HUD calls it.</summary>
public interface IHudScreenFlow
{
    void PauseGame();
    /// <summary>Flies the ladybug in; the screen flow answers with <see cref="UIController.PrepareTimer"/>.</summary>
    void BugFlyInto();
    /// <summary>Hides the main menu's login button.</summary>
    void LoggedInFacebook();
}

/// <summary>Panels over the screen (settings, languages …): an open one takes the back key first.</summary>
public interface IOpenDialogs
{
    /// <summary>Closes the topmost open panel; false when none is open.</summary>
    bool CloseTopmost();
}

/// <summary>Quits the application (the back key in the main menu and the pause menu).</summary>
public interface IApplicationQuit
{
    void Quit();
}

/// <summary>The engine's own quit.</summary>
public sealed class EngineQuit : IApplicationQuit
{
    public void Quit() => Engine.Current?.Quit();
}

/// <summary>The saved round's ladybug position (GameLevelData.PreviousBugPosition, written by the saved game).</summary>
public interface ISavedBugPosition
{
    Vector3 PreviousBugPosition { get; }
}

/// <summary>The board as the round timer sees it: the round's length and what is left of it, and the stop.</summary>
public interface IHudBoard
{
    float GetLevelLengthInSeconds();
    float GetLevelLengthForRemainMovesInSeconds();
    void StopGame();
}

/// <summary>The real board behind <see cref="IHudBoard"/>.</summary>
public sealed class BoardTimerSource : IHudBoard
{
    public readonly BoardController Board;
    public BoardTimerSource(BoardController board) => Board = board;
    public float GetLevelLengthInSeconds() => Board.GetLevelLengthInSeconds();
    public float GetLevelLengthForRemainMovesInSeconds() => Board.GetLevelLengthForRemainMovesInSeconds();
    public void StopGame() => Board.StopGame();
}
