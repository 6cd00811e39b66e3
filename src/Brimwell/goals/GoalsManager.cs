using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Session;

namespace Brimwell.Goals;

/// <summary>
/// The one owner of the goals: the current set and its progress, the rotation of the sets, the wait
/// for the next set (its end moment stored, so it runs on while the game is closed) and the goals
/// file. Everyone else reads it and hears its events; the goals dialog only reads.
/// </summary>
public sealed class GoalsManager : Behaviour, IGoalsManager
{
    public GoalsPool _goalsPool;
    public TimersData _timersData;
    /// <summary>The reminder that new goals are ready; filled by the notifications.</summary>
    public IGoalsNotifications notifications;
    /// <summary>The badge on the goals button; null until the button exists (the state is kept anyway).</summary>
    public GameObject _newGoalsIndicator;
    /// <summary>The label the waiting time is written to while it runs; null while nothing shows it.</summary>
    public TextLabel _timerCounter;
    public SoundController sound;
    /// <summary>The line shown in play when a goal is finished; null without a HUD.</summary>
    public GoalToast toast;

    readonly List<Goal> _currentGoals = new();
    // As large as the file's copy (GoalsFile): the first round's end fills it without growing it.
    readonly List<GoalData> _saving = new(8);
    GoalsProgressCollector _progressCollector;
    bool _dirtyGoals;
    bool _badge;
    bool _unsaved;

    bool _countdownRunning;
    DateTime _countdownEnd;
    long _shownSeconds = -1;
    string _timerText = TimerMoments.Format(TimeSpan.Zero);

    readonly Action<Goal> _onGoalCompleted;
    readonly Action _onRoundEnded;
    readonly MulticastEvent<Goal> _goalCompleted = new();
    readonly MulticastEvent _goalsChanged = new();
    readonly MulticastEvent _badgeChanged = new();

    public GoalsManager()
    {
        _onGoalCompleted = OnGoalOnCompletedEvent;
        _onRoundEnded = OnRoundEnded;
    }

    /// <summary>A goal was finished: after the counting stopped, the badge and the sound.</summary>
    public event Action<Goal> GoalCompleted { add => _goalCompleted.AddListener(value); remove => _goalCompleted.RemoveListener(value); }
    /// <summary>The goals were issued, loaded, or forgotten after the chest; the wait may have begun or ended.</summary>
    public event Action GoalsChanged { add => _goalsChanged.AddListener(value); remove => _goalsChanged.RemoveListener(value); }

    // ---- what others read ----

    public IReadOnlyList<Goal> CurrentGoals => _currentGoals;
    public GoalsProgressCollector ProgressCollector => _progressCollector;
    /// <summary>A goal was finished since the goals were last shown.</summary>
    public bool IsReadyForShow => _dirtyGoals;
    public bool NewGoalsIndicatorActive => _badge;
    /// <summary>Finished goals whose key part has not been collected yet: the goals button's count.</summary>
    public int ReadyToCollect
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _currentGoals.Count; i++) if (_currentGoals[i].IsCompleted && !_currentGoals[i].Unlocked) n++;
            return n;
        }
    }
    /// <summary>The badge or the count of goals ready to collect may have changed.</summary>
    public event Action BadgeChanged { add => _badgeChanged.AddListener(value); remove => _badgeChanged.RemoveListener(value); }
    public int NewGoalsTime => _timersData?.NewGoalsTime ?? 0;
    /// <summary>Every goal of the set is finished (the key can be assembled).</summary>
    public bool AllCompleted
    {
        get
        {
            if (_currentGoals.Count == 0) return false;
            for (int i = 0; i < _currentGoals.Count; i++) if (!_currentGoals[i].IsCompleted) return false;
            return true;
        }
    }

    /// <summary>The waiting time left as "hh:mm:ss"; a new text only when the shown second changes.</summary>
    public string TimerText
    {
        get
        {
            long seconds = _countdownRunning ? (long)Math.Ceiling(TimerMoments.Remaining(_countdownEnd).TotalSeconds) : 0;
            if (seconds != _shownSeconds)
            {
                _shownSeconds = seconds;
                _timerText = TimerMoments.Format(TimeSpan.FromSeconds(seconds));
            }
            return _timerText;
        }
    }

    public bool IsCountdownRunning => _countdownRunning;

    // ---- set-up ----

    public void SetProgressCollector(GoalsProgressCollector collector)
    {
        if (_progressCollector == collector) return;
        if (_progressCollector != null) _progressCollector.RoundEnded -= _onRoundEnded;
        _progressCollector = collector;
        if (collector != null) collector.RoundEnded += _onRoundEnded;
    }

    void IGoalsManager.SetupCurrentGoals(IGoalsProgress collector)
    {
        if (collector is GoalsProgressCollector c) SetProgressCollector(c);
        SetupCurrentGoals();
    }

    /// <summary>
    /// Lands in the right state from the stored timer and the goals file: waiting, the saved set,
    /// or the next set of the rotation. Goals already live are kept as they are.
    /// </summary>
    public void SetupCurrentGoals()
    {
        if (_currentGoals.Count > 0 || _goalsPool == null) return;
        GoalsFile.PreparePost();
        if (IsTimerActive())
        {
            RestoreTimer();
            return;
        }
        _countdownRunning = false;
        if (GoalsFile.TryLoad(out var saved))
        {
            bool unseen = !GamePreferences.IsGoalsViewed;
            for (int i = 0; i < saved.Count; i++)
            {
                var goal = new Goal(saved[i]);
                _currentGoals.Add(goal);
                if (goal.IsCompleted && !goal.Unlocked) unseen = true;
            }
            if (unseen) SetNewGoalsIndicatorActive(true);
        }
        else
        {
            CreateNewGoalsList();
            SetNewGoalsIndicatorActive(true);
            GamePreferences.IsGoalsViewed = false;
            // Kept at the next safe point; the file's keys are derived meanwhile.
            _unsaved = true;
            if (!GoalsFile.Unreadable) GoalsFile.PrepareKeys();
        }

        if (_progressCollector != null)
            for (int i = 0; i < _currentGoals.Count; i++)
                if (!_currentGoals[i].IsCompleted) _progressCollector.Subscribe(_currentGoals[i].GoalTask, _currentGoals[i]);
        for (int i = 0; i < _currentGoals.Count; i++)
            if (!_currentGoals[i].IsCompleted) _currentGoals[i].OnCompleted += _onGoalCompleted;
        _goalsChanged.Invoke();
    }

    void CreateNewGoalsList()
    {
        int count = _goalsPool.Count;
        int i = GamePreferences.NextGoalsSetIndex;
        if (i < 0 || i >= count)
        {
            // Only a pool that shrank since the index was stored gets here: carry on in the rotation.
            int wrapped = ((i % count) + count) % count;
            Log.Warning($"The next goal set {i} is not in the pool of {count} sets; set {wrapped} is issued");
            i = wrapped;
        }
        var data = _goalsPool.GetGoalsDataFromSet(i);
        for (int k = 0; k < data.Count; k++) _currentGoals.Add(new Goal(data[k]));
        GamePreferences.NextGoalsSetIndex = (i + 1) % count;
    }

    /// <summary>The rewards of the set issued last: the one before the stored next index, wrapping to the last set.</summary>
    public IReadOnlyList<GoalRewardData> GetReward
    {
        get
        {
            if (_goalsPool == null) return Array.Empty<GoalRewardData>();
            int count = _goalsPool.Count;
            int idx = (((GamePreferences.NextGoalsSetIndex - 1) % count) + count) % count;
            Log.Info("Cur idx" + idx);
            return _goalsPool.GetRewardForSet(idx);
        }
    }

    /// <summary>For the goals dialog: the badge goes, the finished-goal flag is cleared, the live goals.</summary>
    public IReadOnlyList<Goal> GetGoalsForDialog()
    {
        SetNewGoalsIndicatorActive(false);
        _dirtyGoals = false;
        return _currentGoals;
    }

    public void SetNewGoalsIndicatorActive(bool active)
    {
        _badge = active;
        _newGoalsIndicator?.SetActive(active);
        _badgeChanged.Invoke();
    }

    /// <summary>
    /// The goals dialog collected a finished goal's key part (the goal is now unlocked): kept at
    /// once, since a collected part must not be offered again after a crash.
    /// </summary>
    public void KeyPartCollected()
    {
        _unsaved = true;
        SaveCurrentGoals();
        _badgeChanged.Invoke();
    }


    // ---- a goal is finished ----

    void OnGoalOnCompletedEvent(Goal goal)
    {
        // The collector lets the goal go, so nothing counts it again and this is its last call; its
        // own event keeps the listener, as dropping it mid-call would copy the event's list.
        _progressCollector?.Unsubscribe(goal.GoalTask, goal);
        _dirtyGoals = true;
        Log.Info(goal.FinishedLine);
        sound?.PlayGoalCompleted();
        SetNewGoalsIndicatorActive(true);
        _goalCompleted.Invoke(goal);
    }

    // ---- the wait for the next set ----

    public bool IsTimerActive() => TimerMoments.IsActive(GamePreferences.GoalsTimer);

    /// <summary>The chest was opened: the next set comes after <see cref="NewGoalsTime"/> seconds, also across restarts.</summary>
    public void StartTimer()
    {
        var end = TimerMoments.EndAfter(NewGoalsTime);
        GamePreferences.GoalsTimer = end;
        // The set is closed from here on: should the game stop before the chest's second step, no
        // file of it may bring it back when the wait is over.
        GoalsFile.DeleteGoals();
        StartCountdown(end);
        notifications?.ScheduleNewGoals(NewGoalsTime);
    }

    /// <summary>Resumes the wait after a restart, or issues the next set when it is over.</summary>
    public void RestoreTimer()
    {
        var end = Plausible(GamePreferences.GoalsTimer);
        if (TimerMoments.IsActive(end)) StartCountdown(end);
        else SetupCurrentGoals();
    }

    // A wait can never be longer than a whole one: an end further ahead means the clock was set
    // back since it was stored, and the wait starts again from now instead of growing.
    DateTime Plausible(DateTime end)
    {
        var longest = TimerMoments.EndAfter(NewGoalsTime);
        if (end <= longest) return end;
        GamePreferences.GoalsTimer = longest;
        return longest;
    }

    void StartCountdown(DateTime end)
    {
        _countdownEnd = end;
        _countdownRunning = true;
        _shownSeconds = -1;
    }

    // Runs on the clock, not on summed frame times, so a suspended window or a sleeping machine
    // shows the true time left when it comes back.
    protected override void Update()
    {
        toast?.Tick(Time.unscaledDeltaTime);
        if (!_countdownRunning) return;
        _countdownEnd = Plausible(_countdownEnd);
        if ((_countdownEnd - Clock.Now).Ticks < 0)
        {
            _countdownRunning = false;
            notifications?.CancelNewGoals();
            SetupCurrentGoals();
            if (_currentGoals.Count > 0) return;
        }
        if (_timerCounter != null) _timerCounter.Text = TimerText;
    }

    // ---- keeping the goals ----

    /// <summary>Writes the current goals to the goals file; nothing when there are none or their set is closed.</summary>
    public void SaveCurrentGoals()
    {
        if (_currentGoals.Count == 0 || IsTimerActive()) return;
        _saving.Clear();
        for (int i = 0; i < _currentGoals.Count; i++) _saving.Add(_currentGoals[i].Data);
        try
        {
            GoalsFile.SaveGoals(_saving);
            _unsaved = false;
            if (_progressCollector != null) _progressCollector.Changed = false;
        }
        catch (Exception e)
        {
            // The goals live on in memory and the next safe point tries again.
            Log.Error($"The goals could not be saved: {e.Message}");
        }
    }

    bool Unsaved => _unsaved || (_progressCollector?.Changed ?? false) || GoalsFile.PostedWriteFailed;

    // The round's end only posts the goals to the writer thread, when there is one: the frame
    // neither allocates the file nor waits for the disk.
    void OnRoundEnded()
    {
        if (!Unsaved) return;
        if (_currentGoals.Count == 0 || IsTimerActive()) return;
        _saving.Clear();
        for (int i = 0; i < _currentGoals.Count; i++) _saving.Add(_currentGoals[i].Data);
        if (!GoalsFile.TryPost(_saving)) { SaveCurrentGoals(); return; }
        _unsaved = false;
        if (_progressCollector != null) _progressCollector.Changed = false;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveCurrentGoals();
    }

    protected override void OnApplicationQuit() => SaveCurrentGoals();

    /// <summary>The chest was opened: the set is forgotten and its file deleted (the chest starts the wait first).</summary>
    public void Reset()
    {
        for (int i = 0; i < _currentGoals.Count; i++)
        {
            _currentGoals[i].OnCompleted -= _onGoalCompleted;
            _progressCollector?.Unsubscribe(_currentGoals[i].GoalTask, _currentGoals[i]);
        }
        _currentGoals.Clear();
        _unsaved = false;
        GoalsFile.DeleteGoals();
        SetNewGoalsIndicatorActive(false);
        _dirtyGoals = false;
        _goalsChanged.Invoke();
    }

    protected override void OnDestroy()
    {
        SetProgressCollector(null);
        toast?.Forget();
    }
}

/// <summary>The desktop reminder of the wait for new goals (LocalNotificationManager).</summary>
public interface IGoalsNotifications
{
    void ScheduleNewGoals(double seconds);
    void CancelNewGoals();
}
