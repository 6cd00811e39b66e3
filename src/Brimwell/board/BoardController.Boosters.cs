using System.Globalization;

namespace Brimwell.Board;

/// <summary>The in-round display's side of the freeze on the board: the shaman stops and is shown in ice.</summary>
public interface IBoardFreezeUI
{
    void FreezePapuan(bool freeze);
    /// <summary>Full-path hash of the current state of layer 0 of the display's state machine (for crash notes).</summary>
    int StateHash { get; }
}

/// <summary>Where the freeze is announced (the boosters' notification); the board listens while it is enabled.</summary>
public interface IFreezeNotice
{
    void Listen(Action<bool> onFreeze);
    void StopListening(Action<bool> onFreeze);
}

// The board's side of the boosters: the bomb's square and the freeze of the generator.
public sealed partial class BoardController
{
    public IBoardFreezeUI freezeUI;
    public IFreezeNotice freezeNotice;
    Action<bool> _onFreeze;

    partial void SubscribeBoosters()
    {
        _onFreeze ??= ActivateShamanFreeze;
        freezeNotice?.Listen(_onFreeze);
    }

    partial void UnsubscribeBoosters()
    {
        if (_onFreeze != null) freezeNotice?.StopListening(_onFreeze);
    }

    /// <summary>
    /// The armed bomb: every block in the square of the radius around the tapped one goes, whatever its
    /// colour. Scores n × n at once; no golden blocks, no coin block, none of a tap's counters.
    /// </summary>
    public void ActivateBomb(BlockClick block, int radiusOfExplode)
    {
        if (block == null || _fieldBlocks == null) return;
        GetBlockCoordinates(out int row, out int column, block);
        var removal = TakeRemoval();
        int n = RemoveBlocks(removal.Removed, row, column, radiusOfExplode);
        if (n == 0) { _removals.Push(removal); return; }
        FallAfterRemove(removal);
        scoring?.AddScore(n * n);
        removal.Score = n;
        removal.Start(counters: false);
    }

    /// <summary>The answer to the freeze notification: the shaman in ice and the generator held.</summary>
    public void ActivateShamanFreeze(bool active)
    {
        try
        {
            if (IsDestroyed) return;
            freezeUI.FreezePapuan(active);
            _generator.FrozenField = active;
        }
        catch (Exception e)
        {
            ReportFreezeFailure(e);
        }
    }

    // As the saved-game writer reports: the notes to the log, then notes and stack to the crash reporter.
    void ReportFreezeFailure(Exception e)
    {
        string line = string.Format(CultureInfo.InvariantCulture, "gui: {0},\n generator: {1}", freezeUI == null, _generator == null);
        Log.Error(line);
        if (freezeUI != null)
        {
            string state = string.Format(CultureInfo.InvariantCulture, "state hash: {0},\n is tutorial: {1}", freezeUI.StateHash, tutorialMode);
            Log.Error(state);
            line += "\n" + state;
        }
        Log.Error("shaman activate excepiton: thrown exception\n" + e.StackTrace);
        CrashReporter.Report(line, "shaman activate excepiton", "thrown exception", e.StackTrace ?? "");
    }
}
