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
        var level = new GameLevelData();
        FillCurrent(level);
        return new SavedRound(_board.GetFieldBlockTypesForSave(), level);
    }

    public void CaptureCurrent(SavedRoundBuffer into)
    {
        var (rows, columns) = _board.FieldSizeForSave;
        _board.FillFieldBlockTypesForSave(into.Resize(rows, columns));
        FillCurrent(into.Level);
    }

    void FillCurrent(GameLevelData d)
    {
        var game = _game;
        var generator = _board.Generator;
        int level = game.GetCurrentLevel();
        d.CurrentScore = game.GetScore();
        d.LastScore = GamePreferences.LastScore;
        d.CurrentLevel = level;
        d.IsBonusLevel = game.IsBonusLevel();
        d.BonusScore = game.GetBonusScore();
        d.TargetBonusScore = game.GetTargetBonusScore();
        d.Columns = generator.GetColumns();
        d.ColumnIdx = generator.GetCurrentColumnIdx();
        d.LevelNumber = level;
        d.Lives = game.GetLives();
        // The timer's state runs on past its end (after a continue, say): the bar is simply full.
        d.TimerNormalizedTime = Math.Clamp(_ui.GetTimerNormalizedTime(), 0f, 1f);
        d.PreviousBugPosition = _bug.GetBugPosition();
        d.RestartCounter = _restarts();
        d.BonusRoundIdx = game.BonusRoundIdx;
    }

    public SavedRound NextRound()
    {
        var level = new GameLevelData();
        FillNextRound(level);
        return new SavedRound(_board.GetEmptyFieldForNextLevel(), level);
    }

    public void CaptureNextRound(SavedRoundBuffer into)
    {
        into.Resize(_board.fieldHeight, _board.NextLevelFieldLength() + 1);
        FillNextRound(into.Level);
    }

    void FillNextRound(GameLevelData d)
    {
        var game = _game;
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
        d.CurrentScore = game.GetScore();
        d.LastScore = GamePreferences.LastScore;
        d.CurrentLevel = next;
        d.IsBonusLevel = isBonus;
        d.BonusScore = bonus;
        d.TargetBonusScore = target;
        d.Columns = _board.NextLevelColumns(next - 1);
        d.ColumnIdx = 0;
        d.LevelNumber = next;
        d.Lives = game.GetLives();
        d.TimerNormalizedTime = 0f;
        d.PreviousBugPosition = BugStartPosition;
        d.RestartCounter = _restarts != null ? _restarts() : 0;
        d.BonusRoundIdx = game.BonusRoundIdx;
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
