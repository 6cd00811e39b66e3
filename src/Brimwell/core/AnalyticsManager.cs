/*
 * Turns calls from the game into named events with attributes and hands them to a sink. Configure
 * supplies the sink and SetConsent opens the gate; until both are done, events are dropped, not
 * queued. Each reporting method checks Off, fills the shared attribute buffer from index 0 and
 * calls Send with the number of slots filled. Simple events take the shorter way through
 * LogCustomEvent or Custom, which build the name from category and action.
 */
using Brimwell.Platform.Services;

namespace Brimwell.Core;

/// <summary>The figures a game-end report carries (the session's counters).</summary>
public readonly record struct GameEndFigures(int RoundNumber, int HighestCombo, int FastTrackNumber, int EarnedGoldenBlocks,
    int FreezyUsed, int AntigravityUsed, int BombUsed, int ContinueWithAds, int ContinueWithGoldenBlocks);

/// <summary>
/// The one place the game reports what the player does. Nothing is recorded until the player has
/// consented; withdrawing consent stops the recording and deletes what this device kept. A custom
/// event is named category_action in lower case; the standard ones are level_start, level_end,
/// login, content_view and purchase.
/// </summary>
public sealed class AnalyticsManager
{
    static readonly FlowLocal<AnalyticsManager> s_instance = new();
    /// <summary>One per game (per test flow).</summary>
    public static AnalyticsManager Instance => s_instance.Value ??= new AnalyticsManager();

    /// <summary>
    /// One buffer serves all events, so an event must be filled and sent before the next begins.
    /// Ten slots is exactly what GameEnded needs; a longer event needs a larger array.
    /// </summary>
    readonly AnalyticsAttribute[] _attributes = new AnalyticsAttribute[10];
    IAnalyticsSink _sink;
    /// <summary>
    /// Unix time in milliseconds, UTC, unless Configure gives another clock.
    /// </summary>
    Func<long> _clock = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The player has consented: events are recorded.</summary>
    public bool Enabled { get; private set; }

    /// <summary>Where events go, and the clock that stamps them (tests give a fixed one).</summary>
    public void Configure(IAnalyticsSink sink, Func<long> clock = null)
    {
        // The sink is replaced even by null, which turns reporting off, while a null clock keeps
        // the one already set.
        _sink = sink;
        if (clock != null) _clock = clock;
    }

    public IAnalyticsSink Sink => _sink;

    /// <summary>The player's answer: given, recording starts; withdrawn, it stops and the local record is deleted.</summary>
    public void SetConsent(bool given)
    {
        bool was = Enabled;
        Enabled = given;
        // Only a change from given to withdrawn deletes; a first refusal, or a repeated one, does
        // not call the sink. Enabled is already false here, so nothing new is recorded during the
        // deletion.
        if (was && !given) _sink?.Delete();
    }

    /// <summary>
    /// Send does not ask this itself, so every method that fills the buffer must ask first.
    /// </summary>
    bool Off => !Enabled || _sink == null;

    void Send(string name, int count)
    {
        // The sink gets a view of the shared buffer, not a copy, and must take what it needs
        // before Write returns, because the slots are cleared below. A failing sink or clock costs
        // the event and a warning, but does not interrupt the game.
        try { _sink.Write(name, _attributes.AsSpan(0, count), _clock()); }
        catch (Exception e) { Log.Warning($"Analytics: {name} was not recorded: {e.Message}"); }
        // Runs after a failure too, so no value is left over for the next event. It clears only
        // count slots, so count must cover all that were filled.
        Array.Clear(_attributes, 0, count);
    }

    /// <summary>
    /// Capitals are lost and no underscore replaces them: "bonusRound" and "ended" give
    /// "bonusround_ended". The invariant form keeps names the same in every system language.
    /// </summary>
    public static string EventName(string category, string action) => (category + "_" + action).ToLowerInvariant();

    /// <summary>
    /// Sends the name alone, with an empty attribute span.
    /// </summary>
    public void LogCustomEvent(string category, string action) { if (!Off) Send(EventName(category, action), 0); }

    void Custom(string category, string action, string attribute, string value)
    {
        if (Off) return;
        _attributes[0] = new AnalyticsAttribute(attribute, value);
        Send(EventName(category, action), 1);
    }

    /// <summary>
    /// Whole numbers come here, int arguments being widened to long, and reach the sink as numbers
    /// instead of text.
    /// </summary>
    void Custom(string category, string action, string attribute, long value)
    {
        if (Off) return;
        _attributes[0] = new AnalyticsAttribute(attribute, value);
        Send(EventName(category, action), 1);
    }

    /// <summary>
    /// Round 7 gives "round_7". RoundStarted and RoundEnded both use it, so the start and end of a
    /// round carry the same LevelName.
    /// </summary>
    public static string RoundName(int round) => "round_" + round.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- the game ----

    public void GameStarted() => LogCustomEvent("game", "started");
    public void GamePaused() => LogCustomEvent("game", "paused");
    public void GameRestarted(string restartPlace) => Custom("game", "restarted", "RestartPlace", restartPlace);

    /// <summary>
    /// Nine attributes come from the figures and the total score comes separately. The figures are
    /// all ints set by position, so two swapped at a call still compile and are reported under each
    /// other's names.
    /// </summary>
    public void GameEnded(int totalScores, GameEndFigures f)
    {
        if (Off) return;
        _attributes[0] = new("RoundNumber", f.RoundNumber);
        _attributes[1] = new("TotalScore", totalScores);
        _attributes[2] = new("HighestCombo", f.HighestCombo);
        _attributes[3] = new("FastTrackNumber", f.FastTrackNumber);
        _attributes[4] = new("EarnedGoldenBlocks", f.EarnedGoldenBlocks);
        _attributes[5] = new("FreezyUsed", f.FreezyUsed);
        _attributes[6] = new("AntigravityUsed", f.AntigravityUsed);
        _attributes[7] = new("BombUsed", f.BombUsed);
        _attributes[8] = new("ContinueWithAds", f.ContinueWithAds);
        _attributes[9] = new("ContinueWithGoldenBlocks", f.ContinueWithGoldenBlocks);
        Send(EventName("game", "ended"), 10);
    }

    public void RoundStarted(int roundNumber, int livesNumber)
    {
        if (Off) return;
        _attributes[0] = new("LevelName", RoundName(roundNumber));
        // The standard names are written out in full and do not pass through EventName.
        Send("level_start", 1);
    }

    public void RoundEnded(int roundNumber, int livesNumber, int scoreNumber, int highestCombo, int fastTrackNumber)
    {
        if (Off) return;
        _attributes[0] = new("LevelName", RoundName(roundNumber));
        _attributes[1] = new("Score", scoreNumber);
        _attributes[2] = new("Success", "true");
        Send("level_end", 3);
    }

    /// <summary>
    /// A bonus round is a custom event with its own numeric attributes, so it does not appear among
    /// the level_end events.
    /// </summary>
    public void BonusRoundEnded(int roundNumber, int livesNumber, int scoreNumber, int highestCombo, int fastTrackNumber)
    {
        if (Off) return;
        _attributes[0] = new("RoundNumber", roundNumber);
        _attributes[1] = new("LivesNumber", livesNumber);
        _attributes[2] = new("ScoreNumber", scoreNumber);
        _attributes[3] = new("HighestCombo", highestCombo);
        _attributes[4] = new("FastTrackNumber", fastTrackNumber);
        Send(EventName("bonusRound", "ended"), 5);
    }

    // ---- boosters, goals, chest, bonus ----

    public void AchievementUnlocked(string achievementName) => Custom("achievement", "unlocked", "Achievement", achievementName);
    public void BoosterUsed(string boosterId) => Custom("booster", "used", "Booster", boosterId);
    /// <summary>
    /// This category has its own underscore and gives "golden_blocks_exchanged", while
    /// DoubleGoldenBlocks below gives "goldenblocks_doubled". A search by prefix has to cover both
    /// spellings.
    /// </summary>
    public void GoldenBlocksOnLivesExchange(int numberOfExchange) => Custom("golden_blocks", "exchanged", "NumberOfExchange", numberOfExchange);
    public void GoalsDialogOpened() => LogCustomEvent("goalsDialog", "opened");
    public void ChestKeyPressed() => LogCustomEvent("chestKey", "pressed");
    public void ChestCoverOpened() => LogCustomEvent("chestCover", "opened");
    public void ChestDialogClosed() => LogCustomEvent("chestDialog", "closed");
    public void DoubleGoldenBlocks() => LogCustomEvent("goldenBlocks", "doubled");

    // ---- tutorial ----

    public void TutorialSteps(string step) => Custom("tutorial", "step", "Step", step);
    public void TutorialSkip() => LogCustomEvent("tutorial", "skip");
    public void TutorialSkipOnStart() => LogCustomEvent("tutorial", "skipOnStart");

    // ---- social ----

    /// <summary>A login attempt ended; only reported when it was started from a named place.</summary>
    public void FacebookConnected(string loginPlace, bool connected)
    {
        // The place only decides whether to report; it is not sent. Failed attempts are reported
        // as well, with Success "false".
        if (Off || string.IsNullOrEmpty(loginPlace)) return;
        _attributes[0] = new("Method", "facebook");
        _attributes[1] = new("Success", connected ? "true" : "false");
        Send("login", 2);
    }

    public void FacebookDisconnected() => LogCustomEvent("facebook", "disconnected");
    public void RateApp() => LogCustomEvent("rateApp", "pressed");
    public void SendEvent(string category, string action) => LogCustomEvent(category, action);

    // ---- shop and advertising ----

    public void WatchAdsInShopPressed(int numberOfPressing) => Custom("watchAdsInShop", "pressed", "NumberOfPressing", numberOfPressing);

    public void AdWatched(string adFormat, string placementId)
    {
        if (Off) return;
        // The name is the same for all adverts; the format and the placement tell them apart.
        _attributes[0] = new("ContentName", "ads");
        _attributes[1] = new("ContentType", adFormat);
        _attributes[2] = new("ContentId", placementId);
        Send("content_view", 3);
    }

    public void PerformPurchase(string productName) => Custom("purchase", "performed", "Product", productName);
    public void CancelPurchase(string productName) => Custom("purchase", "canceled", "Product", productName);
    public void RestorePurchase() => LogCustomEvent("purchase", "restore");

    /// <summary>The store took the payment; sent before the product is granted.</summary>
    public void Purchased(string productName, decimal localizedPrice, string isoCurrencyCode, string localizedTitle, string productType, string storeId)
    {
        if (Off) return;
        // The price goes as text to keep its decimals, and in the invariant culture so that 4.99
        // is "4.99" even where a comma is the usual decimal sign.
        _attributes[0] = new("Price", localizedPrice.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _attributes[1] = new("Currency", isoCurrencyCode);
        _attributes[2] = new("Success", "true");
        _attributes[3] = new("ItemName", localizedTitle);
        _attributes[4] = new("ItemType", productType);
        _attributes[5] = new("ItemId", storeId);
        Send("purchase", 6);
    }
}
