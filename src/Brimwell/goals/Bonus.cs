using System.Collections;
using Brimwell.Board;
using Brimwell.Core;
using Brimwell.Persistence;

namespace Brimwell.Goals;

/// <summary>The screen that shows the double-golden-blocks countdown.</summary>
public interface DoubleGoldenBlocksObserver
{
    void StartTimer();
    void StopTimer();
    void UpdateTimer(TimeSpan timer);
}

/// <summary>Where the bonus keeps its end in the preferences.</summary>
public sealed class BonusData
{
    public string _doubleGoldenBlocksId = GamePreferences.DoubleGoldenBlocksBonusKey;
    public int _doubleGoldenBlocksActivityTime = 60;
    public string DoubleGoldenBlocksId => _doubleGoldenBlocksId;
    public int DoubleGoldenBlocksActivityTime => _doubleGoldenBlocksActivityTime;
}

/// <summary>
/// The timed doubling of golden blocks earned on the board: its end moment lives in the
/// preferences, so it runs on while the game is closed; one countdown at a time tells its observer.
/// </summary>
public sealed class Bonus : Behaviour, IBoardBonus
{
    public BonusData _data = new();
    public TimersData _timersData = new();
    public ILocalNotifications _localNotificationManager;
    DoubleGoldenBlocksObserver _observer;
    Coroutine _countdown;

    /// <summary>True while now is before the stored end; the end itself is already over.</summary>
    public bool DoubleGoldenBLocksActive => Clock.Now < GamePreferences.GetBonusActivityTimestamp(_data.DoubleGoldenBlocksId);

    public TimeSpan Remaining => GamePreferences.GetBonusActivityTimestamp(_data.DoubleGoldenBlocksId) - Clock.Now;

    public void ActivateDoubleGoldenBlocks()
    {
        int seconds = _timersData.DoubleGoldenBlocksTime;
        GamePreferences.SetBonusActivityTimestamp(_data.DoubleGoldenBlocksId, Clock.Now.AddSeconds(seconds));
        TryStartDoubleGoldenBlocksTimer();
        _localNotificationManager?.ScheduleDoubleGoldenBlocks(seconds);
    }

    public void TryStartDoubleGoldenBlocksTimer()
    {
        var remaining = Remaining;
        if (remaining.TotalSeconds > 0) ShowDoubleGoldenBlocksTimer(remaining);
        else _observer?.StopTimer();
    }

    public void ShowDoubleGoldenBlocksTimer(TimeSpan duration)
    {
        if (_countdown != null) StopCoroutine(_countdown);
        _countdown = StartCoroutine(Countdown(duration.TotalSeconds));
    }

    public bool CountdownRunning => _countdown != null;

    public void AddDoubleGoldenBlocksObserver(DoubleGoldenBlocksObserver observer) => _observer = observer;
    public void RemoveDoubleGoldenBlocksObserver() => _observer = null;

    IEnumerator Countdown(double remaining)
    {
        yield return null;
        _observer?.StartTimer();
        while (true)
        {
            if (remaining < 0)
            {
                _localNotificationManager?.CancelDoubleGoldenBlocks();
                _observer?.StopTimer();
                _countdown = null;
                yield break;
            }
            remaining -= Engine.Time.UnscaledDeltaTime;
            _observer?.UpdateTimer(TimeSpan.FromSeconds(Math.Max(0, remaining)));
            yield return null;
        }
    }
}
