using Brimwell.Board;
using Brimwell.Platform;
using Brimwell.Presentation;

namespace Brimwell.Session;

/// <summary>The game manager, the session's directory, and its ties to the board both ways.</summary>
public static class SessionInstaller
{
    /// <summary>The game manager; a tap on the shaman goes to it.</summary>
    public static GameManager Install(Shaman shaman)
    {
        var game = new GameObject("GameManager").AddComponent<GameManager>();
        shaman.GetComponent<PapuanClick>().Pressed.Add(game.OnPapuanClick);
        return game;
    }

    /// <summary>The session plays on the board; the board scores into the session.</summary>
    public static void Connect(GameManager game, BoardController board, RoundTuning tuning, SoundSeams sounds, IScreenFlow flow)
    {
        game.boardController = board;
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
