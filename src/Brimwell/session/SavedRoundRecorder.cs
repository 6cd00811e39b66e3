using System.Globalization;
using System.Numerics;
using Brimwell.Board;
using Brimwell.Persistence;
using Brimwell.Presentation;

namespace Brimwell.Session;

/// <summary>
/// The session's view of the round to save: it reads the game, the board, the round display and
/// the ladybug, and hands the saver a <see cref="SavedRound"/>. The screen flow's restart counter
/// and state come in as functions, so nothing here reaches up into the screens.
/// </summary>
public sealed class SavedRoundRecorder : ISavedRoundSource
{
    readonly GameManager _game;
    readonly BoardController _board;
    readonly UIController _ui;
    readonly BugController _bug;
    readonly Func<int> _restarts;
    readonly Func<int> _flowStateHash;

    public SavedRoundRecorder(GameManager game, BoardController board, UIController ui, BugController bug, Func<int> restarts, Func<int> flowStateHash)
    {
        _game = game;
        _board = board;
        _ui = ui;
        _bug = bug;
        _restarts = restarts;
        _flowStateHash = flowStateHash;
    }

    /// <summary>Where a new round's ladybug starts (in the world).</summary>
    public Vector3 BugStartPosition => _bug != null ? _bug.GetBugStartPosition() : Vector3.Zero;

    public SavedRound Current()
    {
        var game = _game;
        var board = _board;
        var generator = board.Generator;
        int level = game.GetCurrentLevel();
        return new SavedRound(board.GetFieldBlockTypesForSave(), new GameLevelData
        {
            CurrentScore = game.GetScore(),
            LastScore = GamePreferences.LastScore,
            CurrentLevel = level,
            IsBonusLevel = game.IsBonusLevel(),
            BonusScore = game.GetBonusScore(),
            TargetBonusScore = game.GetTargetBonusScore(),
            Columns = generator.GetColumns(),
            ColumnIdx = generator.GetCurrentColumnIdx(),
            LevelNumber = level,
            Lives = game.GetLives(),
            // The timer's state runs on past its end (after a continue, say): the bar is simply full.
            TimerNormalizedTime = Math.Clamp(_ui.GetTimerNormalizedTime(), 0f, 1f),
            PreviousBugPosition = _bug.GetBugPosition(),
            RestartCounter = _restarts(),
            BonusRoundIdx = game.BonusRoundIdx,
        });
    }

    public SavedRound NextRound()
    {
        var game = _game;
        var board = _board;
        int level = game.GetCurrentLevel(), bonus = game.GetBonusScore(), target = game.GetTargetBonusScore();
        int next;
        bool isBonus;
        if (bonus == target)
        {
            // A bonus round comes next: the same round number, a fresh bonus count.
            next = level;
            bonus = 0;
            target += GameManager.DeltaTargetBonusScore;
            isBonus = true;
        }
        else
        {
            next = level + 1;
            isBonus = false;
        }
        return new SavedRound(board.GetEmptyFieldForNextLevel(), new GameLevelData
        {
            CurrentScore = game.GetScore(),
            LastScore = GamePreferences.LastScore,
            CurrentLevel = next,
            IsBonusLevel = isBonus,
            BonusScore = bonus,
            TargetBonusScore = target,
            Columns = board.NextLevelColumns(next - 1),
            ColumnIdx = 0,
            LevelNumber = next,
            Lives = game.GetLives(),
            TimerNormalizedTime = 0f,
            PreviousBugPosition = BugStartPosition,
            RestartCounter = _restarts != null ? _restarts() : 0,
            BonusRoundIdx = game.BonusRoundIdx,
        });
    }

    public IReadOnlyList<string> FailureNotes()
    {
        var notes = new List<string>
        {
            string.Format(CultureInfo.InvariantCulture,
                "is null:\n game manager: {0},\n board: {1},\n ui: {2},\n ladybug: {3},\n gui: {4},\n generator: {5}",
                _game == null, _board == null, _ui == null, _bug == null, _restarts == null, _board?.Generator == null),
        };
        if (_flowStateHash != null)
            notes.Add(string.Format(CultureInfo.InvariantCulture, "state hash: {0},\n is tutorial: {1}",
                _flowStateHash(), _board != null && _board.tutorialMode));
        return notes;
    }
}
