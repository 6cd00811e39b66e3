/*
 * Checks how the goals pool and the timers are read from JSON, and that the shipped data holds
 * together. The refusal tests build a text with one fault in it, expect InvalidDataException, and
 * compare the message, which names the file, the entry and the reason. The tests at the end load
 * the real files from the output folder and check them against the task kinds, the boosters and
 * the localization terms. A new task kind therefore needs a goal in the pool and a description in
 * each language file.
 */
using Brimwell.Boosters;
using Brimwell.Goals;
using Xunit;

namespace Brimwell.Tests.Goals;

/// <summary>The goals pool and the timers as the designer writes them: the shipped files, and faults named by their entry.</summary>
public class GoalsDataTests
{
    /// <summary>
    /// The assets are read from beside the test assembly, so they must be copied to the output
    /// folder by the build.
    /// </summary>
    static string DataDir => Path.Combine(AppContext.BaseDirectory, "assets", "data");

    const string Goal = """{ "task": "DestroyedBlocks", "amount": 10 }""";
    const string Reward = """{ "type": "GoldenBlocks", "amount": 50 }""";
    /// <summary>
    /// Builds a pool of two sets: the first is fixed and valid, the second takes the arguments.
    /// That is why the expected messages speak of set 2, counting from 1. With two dollar signs a
    /// single brace is plain JSON and a double one inserts a value.
    /// </summary>
    static string Pool(string goals = Goal + "," + Goal, string rewards = Reward, int perSet = 2, string more = "") =>
        $$"""{ "goalsPerSet": {{perSet}}, "sets": [ { "goals": [ {{Goal}}, {{Goal}} ], "rewards": [ {{Reward}} ] }, { "goals": [ {{goals}} ], "rewards": [ {{rewards}} ] } {{more}} ] }""";

    /// <summary>
    /// The row with a missing goalsPerSet has empty sets too, so it also fixes the order of the
    /// checks: the missing entry is reported before the empty list. The broken JSON row pins only
    /// the file name, as the rest of that message is left open.
    /// </summary>
    [Theory]
    [InlineData("""{ "goalsPerSet": 2, "sets": [] }""", "goals.json: \"sets\" is empty")]
    [InlineData("""{ "sets": [] }""", "goals.json: \"goalsPerSet\" is missing")]
    [InlineData("""{ "goalsPerSet": 2, "sets": [ }""", "goals.json:")]
    [InlineData("[]", "goals.json: the file must hold an object")]
    public void A_pool_without_sets_or_broken_json_is_refused(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => GoalsPool.FromJson(json));
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Each row spoils one side of the second set. Null keeps the valid text for that side, while
    /// an empty string is a real value and gives an empty list, as in the row about missing
    /// rewards.
    /// </summary>
    [Theory]
    [InlineData("""{ "task": "Redd", "amount": 5 }, """ + Goal, null, "goals.json: set 2, goal 1: \"task\" \"Redd\" is not one of DestroyedBlocks")]
    [InlineData("""{ "task": 3, "amount": 5 }, """ + Goal, null, "goals.json: set 2, goal 1: \"task\" 3 is not one of")]
    [InlineData(Goal + """, { "task": "Scores", "amount": 0 }""", null, "goals.json: set 2, goal 2: \"amount\" must be above 0, not 0")]
    [InlineData(Goal + """, { "task": "Scores", "amount": 2.5 }""", null, "goals.json: set 2, goal 2: \"amount\" must be a whole number, not 2.5")]
    [InlineData(Goal + """, { "task": "Scores" }""", null, "goals.json: set 2, goal 2: \"amount\" is missing")]
    [InlineData(Goal, null, "goals.json: set 2 has 1 goals; every set has 2")]
    [InlineData(null, "", "goals.json: set 2 has no rewards")]
    [InlineData(null, """{ "type": "Gold", "amount": 5 }""", "goals.json: set 2, reward 1: \"type\" \"Gold\" is not one of GoldenBlocks, Bomb, Antigravity, Freeze")]
    [InlineData(null, Reward + """, { "type": "Bomb", "amount": -1 }""", "goals.json: set 2, reward 2: \"amount\" must be above 0, not -1")]
    [InlineData(null, Reward + ", " + Reward, "goals.json: set 2, reward 2: GoldenBlocks is rewarded twice in the set")]
    public void A_bad_goal_or_reward_is_refused_with_its_set_and_place(string goals, string rewards, string message)
    {
        // Only null falls back to the valid text. The row with a single Goal thus yields one goal
        // against the two that goalsPerSet demands.
        var e = Assert.Throws<InvalidDataException>(() => GoalsPool.FromJson(Pool(goals ?? Goal + "," + Goal, rewards ?? Reward)));
        // Compares the start only, so the rows need not repeat the whole list of task names that
        // ends some messages.
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// The values are raw JSON text: "0" becomes the number 0, while the row with inner quotes
    /// becomes a JSON string and must be refused although it holds digits. Null stands for an entry
    /// left out.
    /// </summary>
    [Theory]
    [InlineData("newGoalsTimeDevelopment", "0", "timers.json: \"newGoalsTimeDevelopment\" must be above 0, not 0")]
    [InlineData("doubleGoldenBlocksTimeProduction", "\"1800\"", "timers.json: \"doubleGoldenBlocksTimeProduction\" must be a whole number, not \"1800\"")]
    [InlineData("blocksForAdsCooldownTimeProduction", null, "timers.json: \"blocksForAdsCooldownTimeProduction\" is missing")]
    [InlineData("developmentTimes", "1", "timers.json: \"developmentTimes\" must be true or false, not 1")]
    public void A_bad_timer_is_refused_by_its_name(string key, string value, string message)
    {
        // Six valid durations, of which a row then spoils or removes one. The developmentTimes
        // switch is not among them, so its row adds it.
        var entries = new Dictionary<string, string>
        {
            ["newGoalsTimeProduction"] = "100", ["newGoalsTimeDevelopment"] = "10",
            ["doubleGoldenBlocksTimeProduction"] = "200", ["doubleGoldenBlocksTimeDevelopment"] = "20",
            ["blocksForAdsCooldownTimeProduction"] = "300", ["blocksForAdsCooldownTimeDevelopment"] = "30",
        };
        if (value == null) entries.Remove(key); else entries[key] = value;
        string json = "{" + string.Join(",", entries.Select(kv => $"\"{kv.Key}\": {kv.Value}")) + "}";
        var e = Assert.Throws<InvalidDataException>(() => TimersData.FromJson(json));
        // Compares the whole message, so a fault reported under another entry's name fails as
        // well.
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The six durations differ from one another, so a mix-up between timers or between the two
    /// modes shows: false must give 100, 200, 300 and true 10, 20, 30.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 200, 300)]
    [InlineData(true, 10, 20, 30)]
    public void The_development_switch_picks_the_short_durations(bool development, int goals, int doubleBlocks, int cooldown)
    {
        var t = TimersData.FromJson($$"""
            { "newGoalsTimeProduction": 100, "newGoalsTimeDevelopment": 10, "doubleGoldenBlocksTimeProduction": 200,
              "doubleGoldenBlocksTimeDevelopment": 20, "blocksForAdsCooldownTimeProduction": 300,
              "blocksForAdsCooldownTimeDevelopment": 30, "developmentTimes": {{(development ? "true" : "false")}} }
            """);
        // A development build always takes the short ones.
        if (!TimersData.IsDevelopmentBuild) Assert.Equal(development, t.Development);
        // Sets the switch by hand, so the durations below can be checked for both rows even in a
        // development build, where the value from the file does not decide.
        t.Development = development;
        Assert.Equal((goals, doubleBlocks, cooldown), (t.NewGoalsTime, t.DoubleGoldenBlocksTime, t.BlocksForAdsCooldownTime));
    }

    [Fact]
    public void The_shipped_pool_has_every_task_kind_weeks_of_sets_and_rewards_of_real_boosters()
    {
        var pool = GoalsPool.Load(Path.Combine(DataDir, GoalsPool.FileName));
        Assert.True(pool.Count >= 21, $"{pool.Count} sets");
        var tasks = pool.Sets.SelectMany(s => s.Goals).Select(g => g.GoalTask).Distinct().ToList();
        // The list holds distinct tasks, so reaching TaskCount means that each kind occurs in at
        // least one set.
        Assert.Equal(GoalData.TaskCount, tasks.Count);
        // The dialog's rows and key parts go with the goals of a set, and this keeps each shipped
        // set at the size the pool declares.
        Assert.All(pool.Sets, s => Assert.Equal(pool.GoalsPerSet, s.Goals.Count));
        // The descriptions are plural ("Play {AMOUNT} bonus rounds"), and the developer switch is off.
        Assert.All(pool.Sets.SelectMany(s => s.Goals), g => Assert.True(g.Amount >= 2, g.ToString()));
        Assert.Equal(0, pool.DevGoalAmount);
        var boosters = BoostersData.Load(Path.Combine(DataDir, BoostersData.FileName));
        // A reward with a null BoosterId is not a booster and is passed over; the others must be
        // found in the shipped booster data, or a chest would promise something that does not
        // exist.
        foreach (var r in pool.Sets.SelectMany(s => s.RewardForSet))
            if (r.BoosterId != null) Assert.NotNull(boosters.GetDataForId(r.BoosterId));

        var timers = TimersData.Load(Path.Combine(DataDir, TimersData.FileName));
        // Reads the two stored durations and not the chosen one, so the result does not depend on
        // the kind of build.
        Assert.True(timers._newGoalsTimeProduction > timers._newGoalsTimeDevelopment);
    }

    [Fact]
    public void Every_task_has_its_description_in_every_language()
    {
        // Goes by the files in the folder and not by a list of languages, so a newly added
        // language is checked without a change here.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "localization"), "*.json"))
        {
            var terms = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)).RootElement;
            foreach (var task in Enum.GetValues<GoalData.Task>())
            {
                Assert.True(terms.TryGetProperty(GoalData.DescriptionTermOf(task), out var text), $"{Path.GetFileName(file)}: {task}");
                // The placeholder is where the goal's amount goes; a translation that lost it
                // would show a sentence without its number.
                Assert.Contains("{[AMOUNT]}", text.GetString());
            }
            Assert.True(terms.TryGetProperty(GoalTexts.CompletedTerm, out _), Path.GetFileName(file));
        }
    }
}
