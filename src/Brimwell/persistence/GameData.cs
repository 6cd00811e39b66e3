using System.Globalization;
using Brimwell.Core;

namespace Brimwell.Persistence;

/// <summary>The player's game data held in memory while the game runs.</summary>
public sealed class GameData
{
    int _goldenBlocks;

    /// <summary>Player data holding the stored balance; the loaded balance is announced like any change.</summary>
    public GameData(int goldenBlocks = 0)
    {
        _goldenBlocks = goldenBlocks;
        Announce();
    }

    public int BestScore { get; set; }

    /// <summary>The golden-block balance. Only <see cref="ChangeGoldenBlocks"/> changes it; the rest read it or listen.</summary>
    public int GoldenBlocks => _goldenBlocks;

    /// <summary>
    /// The one way the balance changes: adds <paramref name="delta"/> (negative to spend). A spend of more
    /// than the balance is refused and changes nothing; any other call announces the new balance on the
    /// bus, even an unchanged one.
    /// </summary>
    public bool ChangeGoldenBlocks(int delta)
    {
        if (delta < 0 && _goldenBlocks + delta < 0) return false;
        _goldenBlocks += delta;
        Announce();
        return true;
    }

    void Announce() => EventManager<int>.TriggerEvent(EconomicMessage.ChangeAmountOfGoldenBlocks, _goldenBlocks);

    public bool FirstStart { get; set; } = true;
    public bool TutorialGoldenBlocksCompleted { get; set; }

    /// <summary>Achievement progress in percent by shared id.</summary>
    public Dictionary<string, float> AchievementsProgress { get; } = new(StringComparer.Ordinal);
}

/// <summary>One row of a leaderboard.</summary>
public sealed class LeaderboardData
{
    public string ID { get; set; }
    public string Name { get; set; }
    public int Score { get; set; }

    public LeaderboardData(string id, string name, int score)
    {
        ID = id;
        Name = name;
        Score = score;
    }

    public LeaderboardData(FacebookData f) : this(f?.ID, f?.Name, 0) { }

    public void LoadDataFromFacebookData(FacebookData f)
    {
        if (f == null) return;
        ID = f.ID;
        Name = f.Name;
    }
}

/// <summary>A social-network friend.</summary>
public sealed class FacebookData
{
    public string ID { get; set; }
    public string Name { get; set; }

    public FacebookData() { }
    public FacebookData(string id, string name) { ID = id; Name = name; }
}

/// <summary>Title-wide flags from the backend.</summary>
public sealed class TitleData
{
    public bool iOSDiscount { get; set; }
    public bool AndroidDiscount { get; set; }

    /// <summary>Takes the keys that are present; a value that is no boolean leaves its flag as it was.</summary>
    public void SetFromPlayfab(IReadOnlyDictionary<string, string> playfabData)
    {
        if (playfabData == null) return;
        if (playfabData.TryGetValue("iOSDiscount", out var ios) && bool.TryParse(ios?.Trim(), out var i)) iOSDiscount = i;
        if (playfabData.TryGetValue("AndroidDiscount", out var android) && bool.TryParse(android?.Trim(), out var a)) AndroidDiscount = a;
    }
}
