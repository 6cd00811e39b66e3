using System.Text.Json;

namespace Brimwell.Tests.Assets;

/// <summary>What the art's sidecar files say, read from the repository (the built bundles do not keep it).</summary>
public static class ArtSidecar
{
    public static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Brimwell.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>The parts of a tag's sprites left out of their pieces, by sprite name (x, y from the top-left, w, h, design pixels).</summary>
    public static Dictionary<string, int[]> HiddenParts(string tag)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "assets", "art", tag, "_atlas.json")));
        var parts = new Dictionary<string, int[]>();
        foreach (var e in doc.RootElement.EnumerateObject())
            if (e.Value.TryGetProperty("hidden", out var h)) parts[e.Name] = h.EnumerateArray().Select(v => v.GetInt32()).ToArray();
        return parts;
    }
}
