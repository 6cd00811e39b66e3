namespace Brimwell.Screens;

/// <summary>When an interstitial interrupts the flow before a round, and when one is loaded in advance.</summary>
public static class InterstitialRules
{
    /// <summary>
    /// Due before the round when "InterstitialRound" (N) is positive and the round number is a
    /// multiple of N; with N off, before a bonus round past round 3 when that switch is on.
    /// </summary>
    public static bool IsDueBeforeRound(int interstitialRound, bool beforeBonusSwitch, bool isPossibleShowInterstitial, int currentLevel)
    {
        if (interstitialRound > 0) return currentLevel % interstitialRound == 0;
        return beforeBonusSwitch && isPossibleShowInterstitial;
    }

    /// <summary>
    /// Asked for after a round was announced without one: loaded in advance when the round number
    /// is a multiple of N − 1. With N = 1 every round is due, so nothing is loaded ahead.
    /// </summary>
    public static bool ShouldPreload(int interstitialRound, int currentLevel) =>
        interstitialRound > 1 && currentLevel % (interstitialRound - 1) == 0;
}
