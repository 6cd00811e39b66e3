/*
 * Turns game events into unlocks and progress on Achievement objects, which the constructor looks
 * up by name. Threshold events compare a value with valueCondition and unlock at once, mostly
 * through UnlockWhen; cumulative events hand an amount to Advance. The counters and the lost-life
 * flag carry state between calls within a game, and Reset clears them.
 * UpdateRoundWithoutLosingLife reads the round that UpdateReachedRound stored, so for the same
 * round UpdateReachedRound has to be called first.
 */
using Brimwell.Board;
using Brimwell.Persistence;
using Brimwell.Session;

namespace Brimwell.Online;

/// <summary>
/// Hears the game's events and checks each against the achievements it concerns: unlocks at once
/// or adds progress. The per-game counters live in memory and start again with every game.
/// Nothing here allocates: the checks run on every tap.
/// </summary>
public sealed class AchievementsManager : ISessionAchievements, IHudAchievements, IBoardAchievements, IRoundAchievements, IBonusAchievements
{
    public readonly AchievementsData achievementsData;
    /// <summary>
    /// reachedRounds is the last round reported and is overwritten; the other two go up by one a
    /// call.
    /// </summary>
    public int reachedRounds, bonusRoundInOneGame, fastTrackInRow;
    public bool lifeIsLost;

    readonly Achievement _tumbleweed, _lastBlockStanding, _lonelyTrio, _blocksNinja, _blocksMaster, _thisIsSparta, _untouchable, _cautious,
        _bonusFever, _bonusTime, _bigStack, _rack, _stack, _insaneCombo, _awesomeCombo, _combo, _hardWay, _dontWantToWait,
        _masterAchiever, _highAchiever, _achiever, _tapThemAll, _hotFinger, _otherSide, _abyss, _speedy, _fastTracker,
        _ticketToTheMoon, _mountainClimber;

    public AchievementsManager(AchievementsData data)
    {
        achievementsData = data;
        // The lookups by name are done once here, so the event methods only touch fields.
        Achievement A(string f) => data[f];
        _tumbleweed = A("Tumbleweed"); _lastBlockStanding = A("LastBlockStanding"); _lonelyTrio = A("LonelyTrio");
        _blocksNinja = A("BlocksNinja"); _blocksMaster = A("BlocksMaster");
        _thisIsSparta = A("ThisIsSparta"); _untouchable = A("Untouchable"); _cautious = A("Cautious");
        _bonusFever = A("BonusFever"); _bonusTime = A("BonusTime");
        _bigStack = A("BigStack"); _rack = A("Rack"); _stack = A("Stack");
        _insaneCombo = A("InsaneCombo"); _awesomeCombo = A("AwesomeCombo"); _combo = A("Combo");
        _hardWay = A("HardWay"); _dontWantToWait = A("DontWantToWait");
        _masterAchiever = A("MasterAchiever"); _highAchiever = A("HighAchiever"); _achiever = A("Achiever");
        _tapThemAll = A("TapThemAll"); _hotFinger = A("HotFinger");
        _otherSide = A("OtherSide"); _abyss = A("Abyss");
        _speedy = A("Speedy"); _fastTracker = A("FastTracker");
        _ticketToTheMoon = A("TicketToTheMoon"); _mountainClimber = A("MountainClimber");
    }

    /// <summary>
    /// The condition often stays true after the unlock, as with a score that keeps rising; the
    /// IsUnlocked check keeps Unlock from being called again each time.
    /// </summary>
    static void UnlockWhen(Achievement a, bool reached)
    {
        if (reached && !a.IsUnlocked()) a.Unlock();
    }

    /// <summary>
    /// Passes the amount on as it is; any scaling against the achievement's goal is left to
    /// UpdateProgress. Unlocked achievements take no more progress.
    /// </summary>
    static void Advance(Achievement a, int by)
    {
        if (!a.IsUnlocked()) a.UpdateProgress(by);
    }

    /// <summary>
    /// The conditions are compared for equality, not as limits: one block more or fewer than
    /// valueCondition earns nothing. An achievement already unlocked is passed over, and the next
    /// one is tried.
    /// </summary>
    public void UpdateLeftBlocksAtTheEndOfRound(int leftBlocks)
    {
        // Only the first that matches exactly: one round end earns one of the three.
        if (!_tumbleweed.IsUnlocked() && _tumbleweed.valueCondition == leftBlocks) _tumbleweed.Unlock();
        else if (!_lastBlockStanding.IsUnlocked() && _lastBlockStanding.valueCondition == leftBlocks) _lastBlockStanding.Unlock();
        else if (!_lonelyTrio.IsUnlocked() && _lonelyTrio.valueCondition == leftBlocks) _lonelyTrio.Unlock();
    }

    public void UpdateReachedRound(int round)
    {
        // Stored even when nothing unlocks, because UpdateRoundWithoutLosingLife judges by it.
        reachedRounds = round;
        UnlockWhen(_blocksNinja, round >= _blocksNinja.valueCondition);
        UnlockWhen(_blocksMaster, round >= _blocksMaster.valueCondition);
    }

    public void UpdateRoundWithoutLosingLife()
    {
        // One lost life blocks these three for the rest of the game; in this class only Reset
        // clears the flag.
        if (lifeIsLost) return;
        UnlockWhen(_thisIsSparta, reachedRounds >= _thisIsSparta.valueCondition);
        UnlockWhen(_untouchable, reachedRounds >= _untouchable.valueCondition);
        UnlockWhen(_cautious, reachedRounds >= _cautious.valueCondition);
    }

    public void AddBonusRound()
    {
        // Counted before the checks, so the current bonus round is included: with a condition of
        // 3, the third call unlocks.
        bonusRoundInOneGame++;
        UnlockWhen(_bonusFever, bonusRoundInOneGame >= _bonusFever.valueCondition);
        UnlockWhen(_bonusTime, bonusRoundInOneGame >= _bonusTime.valueCondition);
    }

    /// <summary>
    /// The score is compared whole and not added up here. The checks are independent, so one high
    /// score can unlock all three in the same call.
    /// </summary>
    public void UpdateScore(int score)
    {
        UnlockWhen(_bigStack, score >= _bigStack.valueCondition);
        UnlockWhen(_rack, score >= _rack.valueCondition);
        UnlockWhen(_stack, score >= _stack.valueCondition);
    }

    public void UpdateTappedBlocks(int blocks)
    {
        UnlockWhen(_insaneCombo, blocks >= _insaneCombo.valueCondition);
        UnlockWhen(_awesomeCombo, blocks >= _awesomeCombo.valueCondition);
        UnlockWhen(_combo, blocks >= _combo.valueCondition);
    }

    /// <summary>
    /// Counts fast tracks in a row, and an unlock starts the run again from zero. If _hardWay
    /// needed 5 and _dontWantToWait 3, the third call would unlock _dontWantToWait and clear the
    /// count, and _hardWay would then need five more in a row. Once unlocked, an achievement no
    /// longer clears the run.
    /// </summary>
    public void AddFastTracks()
    {
        fastTrackInRow++;
        if (!_hardWay.IsUnlocked() && fastTrackInRow == _hardWay.valueCondition)
        {
            fastTrackInRow = 0;
            _hardWay.Unlock();
        }
        else if (!_dontWantToWait.IsUnlocked() && fastTrackInRow == _dontWantToWait.valueCondition)
        {
            fastTrackInRow = 0;
            _dontWantToWait.Unlock();
        }
    }

    /// <summary>
    /// Each of the three gets the full amount; the points are not shared out between them.
    /// </summary>
    public void UpdateTotalCombinedScores(int points)
    {
        Advance(_masterAchiever, points);
        Advance(_highAchiever, points);
        Advance(_achiever, points);
    }

    public void UpdateRemovedBlocks(int removedBlocksNumber)
    {
        Advance(_tapThemAll, removedBlocksNumber);
        Advance(_hotFinger, removedBlocksNumber);
    }

    public void UpdateFallenBlocks(int fallenBlocksNumber)
    {
        Advance(_otherSide, fallenBlocksNumber);
        Advance(_abyss, fallenBlocksNumber);
    }

    public void UpdateTotalFastTracks(int fastTracksNumber)
    {
        Advance(_speedy, fastTracksNumber);
        Advance(_fastTracker, fastTracksNumber);
    }

    /// <summary>The score panel at a game's end, with the best score: a new best counts once.</summary>
    public void UpdateHighScore(int score)
    {
        // An equal score does not count. With 500 stored, 500 is ignored, 620 is stored and counts
        // once, and a second call with 620 does nothing.
        if (score <= GamePreferences.PreviousBestScore) return;
        GamePreferences.PreviousBestScore = score;
        Advance(_ticketToTheMoon, 1);
        Advance(_mountainClimber, 1);
    }

    public void LifeIsLost() => lifeIsLost = true;

    /// <summary>
    /// Breaks the run only; the other counters of the game stay.
    /// </summary>
    public void ResetFastTrackInRowValue() => fastTrackInRow = 0;

    public void Reset()
    {
        reachedRounds = 0;
        bonusRoundInOneGame = 0;
        lifeIsLost = false;
        fastTrackInRow = 0;
    }

    public int GetUnlockedAchievementsNumber()
    {
        int n = 0;
        foreach (var a in achievementsData.achievements) if (a.IsUnlocked()) n++;
        return n;
    }

    /// <summary>
    /// One id for each achievement, locked or not, in the data's order. It makes a new list on each
    /// call, unlike the event methods.
    /// </summary>
    public List<string> GetAchievementsSharedIds()
    {
        var ids = new List<string>(achievementsData.achievements.Count);
        foreach (var a in achievementsData.achievements) ids.Add(a.platformSharedId);
        return ids;
    }

    public bool IsAchievementUnlocked(Achievement a) => a.IsUnlocked();
    /// <summary>
    /// This and UpdateProgress go straight to the achievement, without the IsUnlocked check that
    /// UnlockWhen and Advance make.
    /// </summary>
    public void UnlockAchievement(Achievement a) => a.Unlock();
    public void UpdateProgress(Achievement a, float value) => a.UpdateProgress(value);
    public int GetAchievementValueCondition(Achievement a) => a.valueCondition;
    public string GetSharedId(string nativeServiceAchievementId) => achievementsData.GetSharedId(nativeServiceAchievementId);
    public string GetPlatformId(string platformSharedId) => achievementsData.GetPlatformId(platformSharedId);

    /// <summary>
    /// Clears the counters and the stored preferences but does not call achievementsData.Reset;
    /// ResetAchievements does both.
    /// </summary>
    public void ResetAll()
    {
        Reset();
        GamePreferences.AchievementsPrefsReset();
    }

    public void ResetAchievements()
    {
        ResetAll();
        achievementsData.Reset();
    }
}
