using System.Text.Json;

namespace Brimwell.Tests.Assets;

/// <summary>What the art's sidecar files say, read from the repository (the built bundles do not keep it).</summary>
public static class ArtSidecar
{
    /// <summary>The parts of a tag's sprites left out of their pieces, by sprite name (x, y from the top-left, w, h, design pixels).</summary>
    public static Dictionary<string, int[]> HiddenParts(string tag)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root(), "assets", "art", tag, "_atlas.json")));
        var parts = new Dictionary<string, int[]>();
        foreach (var e in doc.RootElement.EnumerateObject())
            if (e.Value.TryGetProperty("hidden", out var h)) parts[e.Name] = h.EnumerateArray().Select(v => v.GetInt32()).ToArray();
        return parts;
    }
}
