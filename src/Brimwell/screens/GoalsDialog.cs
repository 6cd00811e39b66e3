using System.Numerics;
using System.Globalization;
using Brimwell.Goals;
using Brimwell.Persistence;

namespace Brimwell.Screens;

/// <summary>
/// The goals dialog: the current goals with their progress, one key part collected for every
/// finished goal (one after the other, each with its row's animation), and the key, usable once
/// whole. While the player waits for the next set it shows the time left instead.
/// It only reads the goals; the one thing it writes is a goal's collected key part.
/// </summary>
public sealed class GoalsDialog : Behaviour
{
    public const string CollectTerm = "Dialog/CollectAllPartsOfKey";
    public const string UseKeyTerm = "Dialog/UseKeyForReward";
    public const string WaitTerm = "Dialog/WaitForNextGoals";
    public const string AssembleId = "Assemble";

    public Window window;
    public GoalsManager goals;
    public readonly List<GoalListItem> _goalsListItems = new();
    public readonly List<UIImage> _keyParts = new();
    /// <summary>Where each key part rests while the key is not whole (spread out a little).</summary>
    public readonly List<Vector3> _keyPartsApart = new();
    public Button _key;
    /// <summary>The whole key, shown when the parts have come together.</summary>
    public GameObject _keyFull;
    public TweenAnimation _assemble;
    public GameObject _timer;
    public TextLabel _timerLabel;
    public LocalizedLabel _keyHeader;
    public Button closeButton;
    /// <summary>The key was used: the chest is opened (bound in the scene).</summary>
    public Action onKeyPressed;

    Action _onCloseCallback;
    readonly List<Goal> _shownGoals = new();
    int _position = -1;
    Color[] _keyPartsDefaultColors;
    bool _unlocking;
    readonly Action _onShown;
    readonly Action _onPartUnlocked;
    readonly Action _onGoalsChanged;

    public GoalsDialog()
    {
        _onShown = OnShown;
        _onPartUnlocked = OnPartOfKeyUnlocked;
        _onGoalsChanged = OnGoalsChanged;
    }

    public bool IsOpen => window != null && window.IsOpen;
    /// <summary>Key parts are being collected: the dialog's buttons wait.</summary>
    public bool IsUnlocking => _unlocking;

    /// <summary>Listens to the window and the goals; called once by the builder.</summary>
    public void Connect(Window w, GoalsManager manager)
    {
        window = w;
        goals = manager;
        w.WindowShown += _onShown;
        if (manager != null) manager.GoalsChanged += _onGoalsChanged;
        for (int i = 0; i < _goalsListItems.Count; i++) _goalsListItems[i].onUnlocked = _onPartUnlocked;
    }

    protected override void OnDestroy()
    {
        if (goals != null) goals.GoalsChanged -= _onGoalsChanged;
    }

    public void SetOnCloseCallback(Action onClose) => _onCloseCallback = onClose;

    public void Show()
    {
        if (goals != null)
        {
            SetupGoalsList(goals.GetGoalsForDialog());
            goals._timerCounter = _timerLabel;
            if (_timerLabel != null) _timerLabel.Text = goals.TimerText;
        }
        // Until "Show" has played nothing inside may be pressed.
        SetButtonsInteractable(false);
        window.Show();
    }

    public void OnShown() => UnlockKeys();

    public void OnClose()
    {
        if (_unlocking) return;
        var callback = _onCloseCallback;
        _onCloseCallback = null;
        callback?.Invoke();
        Hide();
    }

    public void Hide()
    {
        if (goals != null && goals._timerCounter == _timerLabel) goals._timerCounter = null;
        window.Hide();
    }

    // The wait ended (or the set was closed) while the dialog is open: it shows what is there now.
    void OnGoalsChanged()
    {
        if (!IsOpen || goals == null) return;
        SetupGoalsList(goals.GetGoalsForDialog());
        UnlockKeys();
    }

    // ---- filling ----

    public void SetupGoalsList(IReadOnlyList<Goal> list)
    {
        Reset();
        SetKeyHeaderForCurrentGoalsState();
        if (goals != null && goals.IsTimerActive())
        {
            SetTimerActive(true);
            return;
        }
        if (list == null || list.Count == 0) return;
        int n = Math.Min(list.Count, _goalsListItems.Count);
        for (int i = 0; i < n; i++)
        {
            var goal = list[i];
            _goalsListItems[i].Setup(goal);
            _goalsListItems[i].GameObject.SetActive(!goal.Unlocked);
            _shownGoals.Add(goal);
        }
        for (int i = 0; i < n; i++)
            if (list[i].Unlocked) UnlockPartOfKey(i, animate: false);
    }

    void Reset()
    {
        for (int i = 0; i < _goalsListItems.Count; i++) _goalsListItems[i].GameObject.SetActive(false);
        if (_keyPartsDefaultColors == null)
        {
            _keyPartsDefaultColors = new Color[_keyParts.Count];
            for (int i = 0; i < _keyParts.Count; i++) _keyPartsDefaultColors[i] = _keyParts[i].Color;
        }
        for (int i = 0; i < _keyParts.Count; i++)
        {
            _keyParts[i].Color = _keyPartsDefaultColors[i];
            _keyParts[i].GameObject.SetActive(true);
            _keyParts[i].Transform.LocalPosition = _keyPartsApart[i];
            _keyParts[i].Transform.LocalScale = Vector3.One;
        }
        _assemble?.DOPause();
        _keyFull?.SetActive(false);
        SetKeyInteractable(false);
        SetTimerActive(false);
        _shownGoals.Clear();
        _position = -1;
        _unlocking = false;
        GamePreferences.IsGoalsViewed = true;
    }

    void SetKeyHeaderForCurrentGoalsState()
    {
        if (_keyHeader == null) return;
        string term = IsFullyUnlocked() ? UseKeyTerm : goals != null && goals.IsTimerActive() ? WaitTerm : CollectTerm;
        if (_keyHeader.Term != term)
        {
            _keyHeader.Term = term;
            _keyHeader.Refresh();
        }
    }

    public string KeyHeaderTerm => _keyHeader?.Term;

    // ---- collecting the key parts ----

    void UnlockKeys()
    {
        while (true)
        {
            _position++;
            if (_position >= _shownGoals.Count)
            {
                _unlocking = false;
                SetButtonsInteractable(true);
                return;
            }
            var goal = _shownGoals[_position];
            if (!goal.IsCompleted || goal.Unlocked) continue;
            _unlocking = true;
            SetButtonsInteractable(false);
            // What the goals file keeps: collected, also should the animation never end.
            goal.Unlocked = true;
            goals?.KeyPartCollected();
            var row = _goalsListItems[_position];
            row.CloseButtonActive(false);
            row.StartUnlockedAnimation();
            return;
        }
    }

    void OnPartOfKeyUnlocked()
    {
        UnlockPartOfKey(_position, animate: true);
        UnlockKeys();
    }

    public void UnlockPartOfKey(int part, bool animate)
    {
        if (part >= 0 && part < _keyParts.Count)
        {
            var c = _keyParts[part].Color;
            c.A = 1f;
            _keyParts[part].Color = c;
            if (animate) _goalsListItems[part].PopKeyPart(_keyParts[part].Transform);
        }
        if (!IsFullyUnlocked()) return;
        SetKeyInteractable(true);
        SetKeyHeaderForCurrentGoalsState();
        if (animate && _assemble != null) _assemble.DORestart();
        else Assembled(1f);
    }

    /// <summary>The parts come together as <paramref name="p"/> goes to 1; then the whole key takes their place.</summary>
    public void Assembled(float p)
    {
        for (int i = 0; i < _keyParts.Count; i++)
        {
            _keyParts[i].Transform.LocalPosition = _keyPartsApart[i] * (1f - p);
            _keyParts[i].GameObject.SetActive(p < 1f);
        }
        _keyFull?.SetActive(p >= 1f);
    }

    /// <summary>True when every key part is lit (also for a dialog without parts).</summary>
    public bool IsFullyUnlocked()
    {
        for (int i = 0; i < _keyParts.Count; i++) if (_keyParts[i].Color.A < 1f) return false;
        return _shownGoals.Count > 0 || _keyParts.Count == 0;
    }

    public void OnKeyPressed()
    {
        if (_key == null || !_key.Interactable || _unlocking) return;
        SetKeyInteractable(false);
        onKeyPressed?.Invoke();
    }

    public bool KeyInteractable => _key != null && _key.Interactable;

    void SetKeyInteractable(bool interactable) { if (_key != null) _key.Interactable = interactable; }

    void SetButtonsInteractable(bool interactable)
    {
        if (closeButton != null) closeButton.Interactable = interactable;
        for (int i = 0; i < _goalsListItems.Count; i++) _goalsListItems[i].SetCloseButtonInteractable(interactable);
    }

    void SetTimerActive(bool active)
    {
        _timer?.SetActive(active);
        _key?.GameObject.SetActive(!active);
    }
}

/// <summary>One goal's row: its description, progress bar and "progress/amount"; "Hide" plays its collection.</summary>
public sealed class GoalListItem : Behaviour
{
    public const string HideId = "Hide";

    public TextLabel _goalProgressValue;
    public UIImage _progressbar;
    /// <summary>The row's content: slides off when its key part is collected.</summary>
    public TweenAnimation _goalInfo;
    public TweenAnimation _keyPop;
    public TextLabel _localizedDescription;
    public Button _closeButton;
    public Action onUnlocked;

    Goal _goal;
    Transform _popping;

    public Goal GetGoal() => _goal;

    public void Setup(Goal goal)
    {
        _goal = goal;
        if (_localizedDescription != null) _localizedDescription.Text = GoalTexts.Description(goal);
        if (_goalProgressValue != null)
            _goalProgressValue.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", goal.Progress, goal.Amount);
        if (_progressbar != null) _progressbar.FillAmount = goal.Amount > 0 ? (float)goal.Progress / goal.Amount : 0f;
        CloseButtonActive(true);
        _goalInfo?.DOPause();
        Unlocking(0f);
    }

    public void StartUnlockedAnimation() => _goalInfo?.DORestart();

    /// <summary>The row's collection as <paramref name="p"/> goes from 0 to 1: it swells a little and fades to the right.</summary>
    public void Unlocking(float p)
    {
        Transform.LocalScale = new Vector3(1f + 0.06f * MathF.Sin(MathF.PI * Math.Min(1f, p * 2f)), 1f, 1f);
        var pos = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p > 0.5f ? (p - 0.5f) * 2f * 520f : 0f, pos.Y, 0);
    }

    internal void AfterUnlocked()
    {
        GameObject.SetActive(false);
        Unlocking(0f);
        onUnlocked?.Invoke();
    }

    public void PopKeyPart(Transform part)
    {
        _popping = part;
        _keyPop?.DORestart();
    }

    internal void Pop(float p)
    {
        if (_popping == null) return;
        float k = 1f + 0.5f * MathF.Sin(MathF.PI * p);
        _popping.LocalScale = new Vector3(k, k, 1f);
    }

    public void CloseButtonActive(bool active) => _closeButton?.GameObject.SetActive(active);

    internal void SetCloseButtonInteractable(bool interactable) { if (_closeButton != null) _closeButton.Interactable = interactable; }
}
