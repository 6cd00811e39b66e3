/*
 * Loads the achievement definitions from JSON and tracks the player's progress on them as a
 * percentage from 0 to 100. The definitions are rebuilt on each load, while progress sits in the
 * saved game data under the shared id, so changing a shared id detaches the progress stored for
 * it. Updates go through a single achievement, which writes its entry and then calls back to the
 * owning set; the set raises the unlock event and forwards to the game services when they are
 * attached.
 */
using System.Text.Json;
using Brimwell.Persistence;

namespace Brimwell.Online;

/// <summary>One achievement: its ids and threshold from the designer's file, its progress in the game data.</summary>
public sealed class Achievement
{
    public string field, name, iosId, androidId, platformSharedId, description;
    /// <summary>
    /// The amount that makes 100 percent. Loading refuses negative numbers, and refuses 0 for the
    /// fields in Progressive.
    /// </summary>
    public int valueCondition;
    /// <summary>The last progress reported to the game services in this run.</summary>
    public float previousAchievementValue;
    /// <summary>Where it stands in the fixed list.</summary>
    public int index;

    /// <summary>The two achievements counted in steps of one (new best scores), not in percent.</summary>
    public bool IsCounted => platformSharedId is "MountainClimber" or "TicketMoon";

    /// <summary>
    /// Localization key built from the shared id, such as "Achievements/MountainClimber"; renaming
    /// the id therefore needs matching terms.
    /// </summary>
    public string NameTerm => "Achievements/" + platformSharedId;
    public string DescriptionTerm => "Achievements/" + platformSharedId + "Description";

    /// <summary>
    /// Set while loading. Without an owner, progress is still stored, but nothing is announced or
    /// reported.
    /// </summary>
    internal AchievementsData owner;

    /// <summary>
    /// Looked up at each use instead of being cached, so it follows the game data DataManager holds
    /// at that moment.
    /// </summary>
    static Dictionary<string, float> Progress => DataManager.Instance.GameData.AchievementsProgress;

    public float Entry
    {
        // An achievement with no stored entry counts as 0 percent, so a new one needs no migration
        // of old saves.
        get => Progress.TryGetValue(platformSharedId, out float e) ? e : 0f;
        private set => Progress[platformSharedId] = value;
    }

    public bool IsUnlocked() => Entry >= 100f;

    /// <summary>
    /// Jumps to 100 percent whatever the threshold, and instant: true makes the owner send the
    /// unlock to the services itself.
    /// </summary>
    public void Unlock()
    {
        Entry = 100f;
        owner?.OnUnlocked(this, instant: true);
    }

    /// <summary>Adds <paramref name="currentValue"/> of the threshold as percent; reported when its whole part rises.</summary>
    public void UpdateProgress(float currentValue)
    {
        // Read before the entry is overwritten, so that only the update that crosses 100 announces
        // the unlock.
        bool was = IsUnlocked();
        // The value is an increment, not a total: with a threshold of 200, adding 3 raises the
        // entry by 1.5 percent.
        float step = currentValue / valueCondition * 100f;
        float e = Entry + step;
        if (e >= 100f) e = 100f;
        Entry = e;
        if (!was && e >= 100f) owner?.OnUnlocked(this, instant: false);
        // Compares whole percents to limit reports: going from 12.4 to 12.9 sends nothing,
        // reaching 13.0 does. The last reported value is not saved, so the first update of a run
        // reports again once the entry is at least 1.
        if ((int)previousAchievementValue >= (int)e) return;
        previousAchievementValue = e;
        // Turns percent back into steps for counted achievements: 40 percent of a threshold of 50
        // is sent as 20.
        float value = IsCounted ? valueCondition * e / 100f : e;
        owner?.services?.UnlockAchievementWithProgress(this, value);
    }

    public void Reset()
    {
        // Both values must be cleared together; with the old reported value left in place, new
        // progress would go unreported until it passed that mark.
        Entry = 0f;
        previousAchievementValue = 0f;
    }
}

/// <summary>The 29 achievements ("achievements.json"), in the fixed order the game checks and lists them.</summary>
public sealed class AchievementsData
{
    public const string FileName = "achievements.json";

    public static readonly string[] Order =
    {
        "LonelyTrio", "LastBlockStanding", "Tumbleweed", "BlocksMaster", "BlocksNinja", "BonusTime", "BonusFever",
        "Cautious", "Untouchable", "ThisIsSparta", "MountainClimber", "TicketToTheMoon", "Stack", "Rack", "BigStack",
        "Combo", "AwesomeCombo", "InsaneCombo", "DontWantToWait", "HardWay", "Achiever", "HighAchiever", "MasterAchiever",
        "HotFinger", "TapThemAll", "Abyss", "OtherSide", "FastTracker", "Speedy",
    };

    /// <summary>The achievements that advance by steps; the rest unlock at once.</summary>
    public static readonly string[] Progressive =
    {
        "MountainClimber", "TicketToTheMoon", "Achiever", "HighAchiever", "MasterAchiever", "HotFinger", "TapThemAll",
        "Abyss", "OtherSide", "FastTracker", "Speedy",
    };

    public readonly List<Achievement> achievements = new();
    readonly Dictionary<string, Achievement> _byField = new(StringComparer.Ordinal);
    internal PlayGamesServices services;
    /// <summary>An achievement became unlocked (either way); the toast and the window listen.</summary>
    public event Action<Achievement> Unlocked;

    /// <summary>
    /// Looks up by field name, not by shared id, and throws KeyNotFoundException for an unknown
    /// one.
    /// </summary>
    public Achievement this[string field] => _byField[field];
    public List<Achievement> GetAchievements() => achievements;

    public static AchievementsData Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{FileName}: cannot be read: {e.Message}", e); }
        return FromJson(json);
    }

    public static AchievementsData FromJson(string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new InvalidDataException($"{FileName}: {e.Message}", e); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{FileName}: the file must hold an object");
            var data = new AchievementsData();
            var shared = new HashSet<string>(StringComparer.Ordinal);
            // Driven by the fixed list, not the file: a missing entry stops the load, and extra
            // entries are ignored.
            foreach (string field in Order)
            {
                if (!root.TryGetProperty(field, out var a) || a.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{FileName}: \"{field}\" is missing");
                var ach = new Achievement
                {
                    field = field,
                    name = Text(a, "name", field),
                    iosId = Text(a, "iosId", field),
                    androidId = Text(a, "androidId", field),
                    platformSharedId = Text(a, "platformSharedId", field),
                    description = Text(a, "description", field),
                    index = data.achievements.Count,
                    owner = data,
                };
                if (!a.TryGetProperty("valueCondition", out var c) || !c.TryGetInt32(out ach.valueCondition) || ach.valueCondition < 0)
                    throw new InvalidDataException($"{FileName}: {field}: \"valueCondition\" must be a whole number of 0 or more");
                // Progress is stored by shared id, so two achievements sharing one would overwrite
                // each other's percentage.
                if (!shared.Add(ach.platformSharedId)) throw new InvalidDataException($"{FileName}: {field}: the shared id \"{ach.platformSharedId}\" is used twice");
                data.achievements.Add(ach);
                data._byField[field] = ach;
            }
            // Thresholds divide progress: a counted achievement at 0 could never move.
            foreach (var a in data.achievements)
                if (a.valueCondition == 0 && Array.IndexOf(Progressive, a.field) >= 0)
                    throw new InvalidDataException($"{FileName}: {a.field}: \"valueCondition\" must be above 0");
            return data;
        }
    }

    static string Text(JsonElement obj, string name, string where)
    {
        // An empty text is refused just like a missing one or another JSON type.
        if (!obj.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new InvalidDataException($"{FileName}: {where}: \"{name}\" must be a text");
        return v.GetString();
    }

    /// <summary>
    /// Only instant unlocks are sent from here; an unlock by progress is reported by UpdateProgress
    /// after this returns. Listeners run after the entry is already at 100.
    /// </summary>
    internal void OnUnlocked(Achievement a, bool instant)
    {
        // Logged when the reports go out (a save), not here: an unlock in play makes no text.
        if (instant) services?.UnlockAchievement(a);
        Unlocked?.Invoke(a);
    }

    public bool IsAchievementUnlocked(Achievement a) => a.IsUnlocked();
    public void UnlockAchievement(Achievement a) => a.Unlock();
    public void UpdateProgressForAchievement(Achievement a, float value) => a.UpdateProgress(value);
    public int GetValueCondition(Achievement a) => a.valueCondition;

    public void Reset()
    {
        foreach (var a in achievements) a.Reset();
    }

    /// <summary>
    /// Maps an Android id to the shared id; an unknown id gives an empty string, and the first
    /// match in list order wins.
    /// </summary>
    public string GetSharedId(string achievementId)
    {
        foreach (var a in achievements) if (a.androidId == achievementId) return a.platformSharedId;
        return "";
    }

    public string GetPlatformId(string platformSharedId)
    {
        foreach (var a in achievements) if (a.platformSharedId == platformSharedId) return a.androidId;
        return "";
    }
}
