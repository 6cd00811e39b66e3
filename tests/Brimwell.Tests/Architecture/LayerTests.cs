/*
 * Checks dependency directions in two ways: the engine through the references recorded in its
 * built assembly, the game folders by searching the source text under src/Brimwell. Each source
 * scan gathers its offenders in a list and asserts once at the end, so a single run names them
 * together. Because raw text is matched, a mention in a comment or a string counts as a use too.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Brimwell.Tests.Architecture;

/// <summary>The directions the code may depend in, held where the compiler alone does not hold them.</summary>
public class LayerTests
{
    // Each folder of the game may use only the folders of a lower rank (and its own).
    static readonly Dictionary<string, int> Rank = new()
    {
        ["Core"] = 0, ["Input"] = 0,
        ["Board"] = 1, ["Persistence"] = 1,
        ["Presentation"] = 2,
        ["Session"] = 3,
        ["Goals"] = 4,
        ["Screens"] = 5,
        ["Boosters"] = 6,
        ["Tutorial"] = 7,
        ["Store"] = 8,
        ["Online"] = 8,
    };

    [Fact]
    public void The_engine_knows_nothing_of_the_game()
    {
        var engine = typeof(Brimwell.Platform.Core.Engine).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name == "Brimwell" || a.Name == "Brimwell.Desktop");
    }

    [Fact]
    public void Every_game_folder_uses_only_the_folders_below_it()
    {
        var src = Path.Combine(Repo.Root(), "src", "Brimwell");
        var wrong = new List<string>();
        // These names and the keys of Rank must stay in step: a name found only here makes the
        // Rank lookup below throw, and one found only in Rank is not searched for.
        var uses = new Regex(@"\bBrimwell\.(Core|Input|Board|Persistence|Presentation|Session|Goals|Screens|Boosters|Tutorial|Store|Online)\b");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") || file.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}")) continue;
            string text = File.ReadAllText(file);
            // Only the first segment after Brimwell is captured, so a file in
            // Brimwell.Board.Anything ranks as Board (1) and is reported if it names
            // Brimwell.Session (3).
            var ns = Regex.Match(text, @"^namespace Brimwell\.(\w+)", RegexOptions.Multiline);
            if (!ns.Success || !Rank.TryGetValue(ns.Groups[1].Value, out int own)) continue; // the scene's root wires everything
            foreach (Match m in uses.Matches(text))
                if (Rank[m.Groups[1].Value] > own)
                    wrong.Add($"{Path.GetRelativePath(src, file)} ({ns.Groups[1].Value}) uses {m.Groups[1].Value}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    [Fact]
    public void Only_the_start_uses_the_loader()
    {
        // The loader graph opens the game scene: no game folder may reach back into it.
        var src = Path.Combine(Repo.Root(), "src", "Brimwell");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(src, file);
            // The path is relative to src, so these prefixes match only at the top level of the
            // game's source tree.
            if (rel.StartsWith("obj", StringComparison.Ordinal) || rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("loader", StringComparison.Ordinal) || rel == "GameApp.cs") continue;
            if (File.ReadAllText(file).Contains("Corvelin.LoaderSystem", StringComparison.Ordinal)) wrong.Add(rel);
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }
}
