using System.Globalization;
using System.Numerics;
using Brimwell.Core;
using Brimwell.Goals;
using Brimwell.Persistence;
using Brimwell.Session;

namespace Brimwell.Screens;

/// <summary>
/// The chest a whole key opens: it shows the set's rewards, and when its cover is opened and the
/// gift has risen out of it, grants them once and closes the set (the wait for the next begins).
/// A chest closed, or a game stopped, while the gift is still rising grants at once: the player
/// pressed the cover, so the rewards are theirs, and the set is never paid twice.
/// </summary>
public sealed class ChestDialog : Behaviour
{
    public const string ShakeCoverId = "ShakeCover";
    public const string GiftId = "Gift";

    public const float RewardStep = 150f;

    public enum Stage { Closed, Opening, Granted }

    public Window window;
    public GoalsManager goals;
    public GameManager game;
    public Button _openChest;
    public UIImage _chestImage;
    public Sprite closedSprite, openSprite;
    /// <summary>One per reward type, named after it ("GoldenBlocks", "Bomb", ...), with its "…Amount" label.</summary>
    public readonly Dictionary<GoalRewardData.RewardType, GameObject> _rewardIcons = new();
    public readonly Dictionary<GoalRewardData.RewardType, TextLabel> _rewardAmounts = new();
    public TweenAnimation _shakeCover, _gift;
    public Button closeButton;
    /// <summary>The balance beside the rewards, counted up as the golden blocks land.</summary>
    public TextLabel balanceLabel;
    public TweenAnimation _balanceCount;
    /// <summary>The row of rewards, risen from <see cref="chestAt"/> to <see cref="rowAt"/> by the gift.</summary>
    public Transform rewardsRow;
    public Vector3 chestAt, rowAt;
    public GameObject hint;
    /// <summary>The chest was closed: the goals dialog comes back (bound in the scene).</summary>
    public Action onClosed;

    Stage _stage;
    IReadOnlyList<GoalRewardData> _rewards = Array.Empty<GoalRewardData>();
    int _balanceFrom, _balanceTo;

    public Stage CurrentStage => _stage;
    public bool IsOpen => window != null && window.IsOpen;

    public void Show()
    {
        _stage = Stage.Closed;
        if (_openChest != null) _openChest.Interactable = true;
        if (_chestImage != null) _chestImage.Sprite = closedSprite;
        closeButton?.GameObject.SetActive(false);
        hint?.SetActive(true);
        rewardsRow?.GameObject.SetActive(false);
        foreach (var icon in _rewardIcons.Values) icon.SetActive(false);
        _rewards = goals != null ? goals.GetReward : Array.Empty<GoalRewardData>();
        Log.Info("Rewards: " + _rewards.Count);
        for (int i = 0; i < _rewards.Count; i++)
        {
            var r = _rewards[i];
            Log.Info(r.type.ToString());
            if (_rewardIcons.TryGetValue(r.type, out var icon))
            {
                icon.SetActive(true);
                // The rewards of the set are centred in their row, the icon left of its amount.
                icon.Transform.LocalPosition = new Vector3((i - (_rewards.Count - 1) / 2f) * RewardStep - 30f, 0, 0);
            }
            if (_rewardAmounts.TryGetValue(r.type, out var label)) label.Text = r.amount.ToString(CultureInfo.InvariantCulture);
        }
        int balance = DataManager.Instance.GameData.GoldenBlocks;
        SetBalance(balance);
        window.Show();
        _shakeCover?.DORestart();
    }

    /// <summary>The cover is tapped: it opens and the gift rises; a second tap does nothing.</summary>
    public void OnChestCoverPressed()
    {
        if (_stage != Stage.Closed) return;
        _stage = Stage.Opening;
        if (_openChest != null) _openChest.Interactable = false;
        _shakeCover?.DOPause();
        hint?.SetActive(false);
        rewardsRow?.GameObject.SetActive(true);
        Rise(0f);
        if (_chestImage != null)
        {
            _chestImage.Sprite = openSprite;
            _chestImage.Transform.LocalRotation = 0f;
        }
        if (_gift != null) _gift.DORestart();
        else OnGiftShown();
    }

    /// <summary>End of the gift's rise: the rewards are granted, once.</summary>
    public void OnGiftShown()
    {
        if (_stage != Stage.Opening) return;
        AddGift();
        closeButton?.GameObject.SetActive(true);
    }

    void AddGift()
    {
        _stage = Stage.Granted;
        _balanceFrom = DataManager.Instance.GameData.GoldenBlocks;
        for (int i = 0; i < _rewards.Count; i++)
        {
            var r = _rewards[i];
            if (r.type == GoalRewardData.RewardType.GoldenBlocks)
            {
                if (game != null) game.AddGoldenBlocks(r.amount, true);
                else DataManager.Instance.GameData.ChangeGoldenBlocks(r.amount);
            }
            else GamePreferences.AddFreeBooster(r.BoosterId, r.amount);
        }
        EventManager.TriggerEvent(InventoryMessage.UpdateFreeBoostersAmount);
        // The balance is kept with the free uses and the closed set, in the same write: a game that
        // stops now (or is stopping: this may run in its quit) can neither lose the gift nor pay it again.
        DataManager.Instance.SaveCurrentState(false);
        _balanceTo = DataManager.Instance.GameData.GoldenBlocks;
        if (_balanceCount != null) _balanceCount.DORestart();
        else SetBalance(_balanceTo);
        goals?.StartTimer();
        goals?.Reset();
    }

    /// <summary>The gift's rise out of the chest as <paramref name="t"/> goes from 0 to 1 (its tween also sets it at its start).</summary>
    public void Rise(float t)
    {
        if (rewardsRow == null || _stage == Stage.Closed) return;
        float k = Math.Max(0.2f, t);
        rewardsRow.LocalScale = new Vector3(k, k, 1f);
        rewardsRow.LocalPosition = chestAt + (rowAt - chestAt) * t;
    }

    /// <summary>The balance shown as the count goes from 0 to 1; nothing before the grant.</summary>
    public void CountBalance(float p)
    {
        if (_stage == Stage.Granted) SetBalance((int)MathF.Round(_balanceFrom + (_balanceTo - _balanceFrom) * p));
    }

    void SetBalance(int value) { if (balanceLabel != null) balanceLabel.Text = value.ToString(CultureInfo.InvariantCulture); }

    public void Hide()
    {
        FinishOpening();
        _gift?.DOComplete();
        _balanceCount?.DOComplete();
        window.Hide();
    }

    /// <summary>The chest's close button (and the back key): only once the gift is out.</summary>
    public void OnClose()
    {
        if (_stage == Stage.Closed && _openChest != null && _openChest.Interactable) { Hide(); onClosed?.Invoke(); return; }
        if (_stage == Stage.Opening) return;
        Hide();
        onClosed?.Invoke();
    }

    void FinishOpening()
    {
        if (_stage == Stage.Opening) OnGiftShown();
    }

    // A game stopped while the gift rises still pays it, once: the goals file is gone with the
    // grant, so the next start cannot offer the same chest again.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused) FinishOpening();
    }

    protected override void OnApplicationQuit() => FinishOpening();
}
