using Brimwell.Board;
using Brimwell.Presentation;
using Brimwell.Core;

namespace Brimwell.Session;

/// <summary>The game manager, the session's directory, and its ties to the board both ways.</summary>
public static class SessionInstaller
{
    /// <summary>The game manager; a tap on the shaman goes to it.</summary>
    public static GameManager Install(Shaman shaman)
    {
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        shaman.GetComponent<PapuanClick>().Pressed.Add(game.OnPapuanClick);
        game.analytics = new SessionAnalytics();
        return game;
    }

    /// <summary>The session plays on the board; the board scores into the session.</summary>
    public static void Connect(GameManager game, BoardController board, RoundTuning tuning, SoundSeams sounds, IScreenFlow flow)
    {
        game.boardController = board;
        game.PrepareGainTexts(board.LargestFieldCells);
        game.devBonusTarget = tuning.devBonusTarget;
        game.soundController = sounds;
        game.guiController = flow;
        board.scoring = game;
        board.roundInfo = game;
        board.session = game;
        board.sound = sounds;
        board.roundSound = sounds;
    }
}

/// <summary>The sound controller as the board, the round and the session call it.</summary>
public sealed class SoundSeams : IBoardSound, IRoundSound, ISessionSound
{
    readonly SoundController _s;
    public SoundSeams(SoundController s) => _s = s;
    public void PlayRemove() => _s.PlayRemove();
    public void PlayFallenBlock() => _s.PlayFallenBlock();
    public int BeatSetup() => _s.BeatSetup();
    public void BeatPlay(int beat) => _s.BeatPlay(beat);
    public void PlaySleighbells() => _s.PlaySleighbells();
    public void PlayEdgeWarning() => _s.PlayEdgeWarning();
    public void RandomRhytm() => _s.RandomRhytm();
}

/// <summary>The session's events, to the analytics.</summary>
public sealed class SessionAnalytics : ISessionAnalytics
{
    static AnalyticsManager A => AnalyticsManager.Instance;
    public void GameStarted() => A.GameStarted();
    public void RoundStarted(int roundNumber, int livesNumber) => A.RoundStarted(roundNumber, livesNumber);
    public void RoundEnded(int roundNumber, int livesNumber, int scoreNumber, int highestCombo, int fastTrackNumber) =>
        A.RoundEnded(roundNumber, livesNumber, scoreNumber, highestCombo, fastTrackNumber);
    public void BonusRoundEnded(int roundNumber, int livesNumber, int scoreNumber, int highestCombo, int fastTrackNumber) =>
        A.BonusRoundEnded(roundNumber, livesNumber, scoreNumber, highestCombo, fastTrackNumber);

    /// <summary>The game-end report of the score panel, from the session's counters.</summary>
    public static void GameEnded(int totalScore, AnalyticsData d) => A.GameEnded(totalScore, new GameEndFigures(d.RoundNumber, d.HighestCombo,
        d.FastTracksNumberTotal, d.EarnedGoldenBlocks, d.FreezeUsed, d.AntigravityUsed, d.BombUsed, d.ContinueWithAds, d.ContinueWithGoldenBlocks));
}
