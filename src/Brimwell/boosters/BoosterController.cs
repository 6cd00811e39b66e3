using System.Collections;
using Brimwell.Board;
using Brimwell.Presentation;
using Brimwell.Screens;
using Brimwell.Session;

namespace Brimwell.Boosters;

/// <summary>The in-round display's side of the freeze: the ring over the shaman.</summary>
public interface IFreezeTimerUI
{
    void StartPapuanFreezeTimer(float seconds);
    void StopPapuanFreezeTimer();
}

/// <summary>
/// The booster panel beside the board: owns the three slots, supplies their effects and undoes them
/// at the end of a round. The bomb arms the next tap, antigravity protects the next falling columns,
/// the freeze holds the column generator for some seconds.
/// </summary>
public sealed class BoosterController : Behaviour, IRoundBoosters, IBoosterPack, IBoosterBar, IBoardBombSource
{
    public const string ShowAnimationId = "Show", HideAnimationId = "Hide";

    /// <summary>True when a freeze begins, false when it ends; heard only by the running game's handlers.</summary>
    static readonly EngineEvent<Action<bool>> _freeze = new();
    public static event Action<bool> Freeze { add => _freeze.Add(value); remove => _freeze.Remove(value); }

    public BoostersData _boostersData;
    public BoosterSlot _boosterBomb, _boosterAntigravity, _boosterFreeze;
    public BoosterHint hint;
    /// <summary>Opens the booster information; pressable only in play.</summary>
    public Button infoButton;
    public GameObject antigravityParticles;
    public GameObject dustParticles;
    public readonly List<TweenAnimation> animations = new();
    public int antigravityColumnsCount;
    Coroutine shamanFreezeSequence;
    public float timeIntervalForFreeze;

    // ---- parties (null = not called) ----
    public BoardController board;
    public IFreezeTimerUI freezeTimerUI;
    public SoundController soundController;
    /// <summary>The session whose counters the uses feed; <see cref="GameManager.instance"/> when not set.</summary>
    public GameManager gameManager;

    readonly Action _bombActivator, _antigravityActivator, _freezeActivator;
    bool _setUp;

    public BoosterController()
    {
        _bombActivator = BombActivator;
        _antigravityActivator = AntigravityActivator;
        _freezeActivator = FreezeActivator;
    }

    public static void RaiseFreeze(bool active) => _freeze.Current?.Invoke(active);

    /// <summary>The freeze notification as the board listens to it.</summary>
    public static readonly IFreezeNotice FreezeNotice = new FreezeNoticeOfBoosters();

    sealed class FreezeNoticeOfBoosters : IFreezeNotice
    {
        public void Listen(Action<bool> onFreeze) => Freeze += onFreeze;
        public void StopListening(Action<bool> onFreeze) => Freeze -= onFreeze;
    }

    protected override void Awake() => SetUp();

    /// <summary>Finds the animations and sets the three slots up (once).</summary>
    public void SetUp()
    {
        if (_setUp || _boostersData == null) return;
        _setUp = true;
        animations.Clear();
        GameObject.GetComponents(animations);
        _boosterBomb?.Setup(_boostersData.BombData, _bombActivator);
        _boosterAntigravity?.Setup(_boostersData.AntigravityData, _antigravityActivator);
        _boosterFreeze?.Setup(_boostersData.ShamanFreezeData, _freezeActivator);
    }

    protected override void OnEnable()
    {
        // A freeze cut off by the panel going away runs on with the time it had left.
        if (timeIntervalForFreeze > 0) shamanFreezeSequence = StartCoroutine(ActivateShamanFreeze(timeIntervalForFreeze));
    }

    protected override void OnDisable()
    {
        if (shamanFreezeSequence != null) { StopCoroutine(shamanFreezeSequence); shamanFreezeSequence = null; }
    }

    // ---- the panel ----

    public void Show()
    {
        GameObject.SetActive(true);
        RestartAnimation(ShowAnimationId);
    }

    public void Hide()
    {
        hint?.Hide();
        RestartAnimation(HideAnimationId);
    }

    void RestartAnimation(string id)
    {
        for (int i = 0; i < animations.Count; i++)
            if (animations[i].Id == id) animations[i].DORestart();
    }

    public void SetActiveSlots(bool active)
    {
        _boosterBomb?.SetActive(active);
        _boosterAntigravity?.SetActive(active);
        _boosterFreeze?.SetActive(active);
    }

    public void SetInfoButtonInteractable(bool interactable)
    {
        if (infoButton != null) infoButton.Interactable = interactable;
    }

    public void ResetSlots()
    {
        _boosterBomb?.UpdateState(BoosterSlot.State.Reset);
        _boosterAntigravity?.UpdateState(BoosterSlot.State.Reset);
        _boosterFreeze?.UpdateState(BoosterSlot.State.Reset);
    }

    /// <summary>No antigravity slot in a bonus round: nothing falls there.</summary>
    public void DisableAntigravity(bool isBonusLevel) => _boosterAntigravity?.GameObject.SetActive(!isBonusLevel);

    public bool IsBombActive() => _boosterBomb != null && _boosterBomb.IsActive;
    public bool IsAntigravityActive => _boosterAntigravity != null && _boosterAntigravity.IsActive;
    public bool IsFreezeActive => _boosterFreeze != null && _boosterFreeze.IsActive;

    public int GetBombExplodeRadius() => _boostersData?.BombData?.RadiusOfExplode ?? 0;

    // ---- the bomb ----

    public void BombActivator() => _boosterBomb?.UpdateCounter(1);

    public void BombUsed()
    {
        _boosterBomb.UpdateCounter(0);
        _boosterBomb.Used();
        _boosterBomb.Deactivate();
        soundController?.PlayBombUsed();
        var gm = gameManager ?? GameManager.instance;
        if (gm != null) gm.AnalyticsData.BombUsed++;
    }

    bool IBoardBombSource.IsActive => IsBombActive();
    void IBoardBombSource.ActivateBomb(BlockClick block, int radius) => board?.ActivateBomb(block, radius);

    // ---- antigravity ----

    public void AntigravityActivator()
    {
        _boosterAntigravity.Used();
        soundController?.PlayAntigravityUsed();
        var gm = gameManager ?? GameManager.instance;
        if (gm != null) gm.AnalyticsData.AntigravityUsed++;
        ActivateAntigravity(_boostersData.AntigravityData.columnsNumber);
    }

    public void ActivateAntigravity(int columnsNumber)
    {
        antigravityColumnsCount = columnsNumber;
        _boosterAntigravity.UpdateCounter(_boostersData.AntigravityData.GetValue());
        _boosterAntigravity.UpdateState(BoosterSlot.State.InGame);
        antigravityParticles?.SetActive(true);
        dustParticles?.SetActive(false);
    }

    public void AntigravityUsed()
    {
        antigravityColumnsCount--;
        _boosterAntigravity.UpdateCounter(antigravityColumnsCount);
        soundController?.PlayAntigravityUsed();
        if (antigravityColumnsCount > 0) return;
        antigravityColumnsCount = 0;
        _boosterAntigravity.UpdateState(BoosterSlot.State.Active);
        _boosterAntigravity.Deactivate();
        antigravityParticles?.SetActive(false);
        dustParticles?.SetActive(true);
    }

    // ---- the shaman freeze ----

    public void FreezeActivator()
    {
        if (shamanFreezeSequence != null) { StopCoroutine(shamanFreezeSequence); shamanFreezeSequence = null; }
        var freeze = _boostersData.ShamanFreezeData;
        _boosterFreeze.UpdateCounter(freeze.GetValue());
        _boosterFreeze.Used();
        soundController?.PlayFreezeUsed();
        var gm = gameManager ?? GameManager.instance;
        if (gm != null) gm.AnalyticsData.FreezeUsed++;
        shamanFreezeSequence = StartCoroutine(ActivateShamanFreeze(freeze.timeOfFreeze));
    }

    public IEnumerator ActivateShamanFreeze(float duration)
    {
        _boosterFreeze.UpdateState(BoosterSlot.State.InGame);
        RaiseFreeze(true);
        freezeTimerUI?.StartPapuanFreezeTimer(duration);
        timeIntervalForFreeze = duration;
        while (timeIntervalForFreeze >= 0)
        {
            // Game time: the countdown stands still while the game is paused.
            timeIntervalForFreeze -= Engine.Time.DeltaTime;
            _boosterFreeze.UpdateCounter(Math.Max(0, (int)timeIntervalForFreeze));
            yield return null;
        }
        timeIntervalForFreeze = 0;
        shamanFreezeSequence = null;
        RaiseFreeze(false);
        _boosterFreeze.UpdateState(BoosterSlot.State.Active);
        _boosterFreeze.Deactivate();
    }

    // ---- the round end ----

    public void ResetBoostersEffects()
    {
        timeIntervalForFreeze = 0;
        if (IsFreezeActive)
        {
            if (shamanFreezeSequence != null) { StopCoroutine(shamanFreezeSequence); shamanFreezeSequence = null; }
            freezeTimerUI?.StopPapuanFreezeTimer();
            RaiseFreeze(false);
        }
        if (IsAntigravityActive)
        {
            antigravityColumnsCount = 0;
            antigravityParticles?.SetActive(false);
            dustParticles?.SetActive(true);
        }
        ResetSlots();
    }

    /// <summary>Every booster's description is shown again at its next use.</summary>
    public void ResetBoostersFirstStart()
    {
        if (_boostersData == null) return;
        for (int i = 0; i < _boostersData.Count; i++)
            Persistence.GamePreferences.SetBoosterFirstStart(_boostersData[i].id, true);
    }
}
