using System.Numerics;
using Brimwell.Board;
using Brimwell.Persistence;
using Brimwell.Screens;
using Brimwell.Session;

namespace Brimwell;

/// <summary>
/// The saved round as the session, the board, the round display and the screen flow call it: the
/// session's recorder builds the round, the saver writes and reads it.
/// </summary>
public sealed class SavedRoundSeams : IGameSaver, IRoundSaver, IBoardSavedField, ISavedBugPosition
{
    readonly SavedRoundRecorder _recorder;
    readonly Action _saveIfAllowed;

    /// <param name="saveIfAllowed">The screen flow's save, which knows whether a round in play may be written (not the tutorial, not a lost game).</param>
    public SavedRoundSeams(SavedRoundRecorder recorder, Action saveIfAllowed)
    {
        _recorder = recorder;
        _saveIfAllowed = saveIfAllowed;
    }

    public SavedRoundRecorder Recorder => _recorder;

    public GameLevelData LoadedLevel => GameSaver.IsLoaded() ? GameSaver.data : null;
    public bool IsLoaded => GameSaver.IsLoaded();
    public bool IsPossibleToLoadSavedGames => GameSaver.IsPossibleToLoadSavedGames();
    public float TimerNormalizedTime => GameSaver.data?.TimerNormalizedTime ?? 0f;
    public void Save() => GameSaver.Save(_recorder);
    public void DeleteSavedGames() => GameSaver.DeleteSavedGames();
    public void SaveBetweenRounds() => GameSaver.SaveBetweenRounds(_recorder);
    public void SaveMove() => _saveIfAllowed?.Invoke();
    public void SaveResumed() => GameSaver.SaveResumed();
    public int[,] GetBlockTypes() => GameSaver.GetBlockTypes();

    public Vector3 PreviousBugPosition => GameSaver.data?.PreviousBugPosition ?? _recorder.BugStartPosition;
}
