using System.Text.Json;

namespace Brimwell.Screens;

/// <summary>
/// The screen-flow machine from its data file ("data/screenflow.json"): the states and transitions
/// in the animator format, the clips as a "clips" table of names and lengths in seconds, and the
/// behaviours by type name.
/// </summary>
public static class ScreenFlowMachine
{
    public const string FileName = "screenflow.json";

    /// <summary>Makes a state behaviour of the screen flow from its type name; null for an unknown name.</summary>
    public static StateMachineBehaviour CreateBehaviour(string typeName) => typeName switch
    {
        nameof(MainMenuController) => new MainMenuController(),
        nameof(RestartController) => new RestartController(),
        nameof(LevelStartController) => new LevelStartController(),
        nameof(PlayController) => new PlayController(),
        nameof(PauseGameController) => new PauseGameController(),
        nameof(UnPauseGameController) => new UnPauseGameController(),
        nameof(GameContinueController) => new GameContinueController(),
        nameof(LevelContinueController) => new LevelContinueController(),
        nameof(GameOverController) => new GameOverController(),
        _ => null,
    };

    public static AnimatorController Load(string path) => FromJson(File.ReadAllText(path), Path.GetFileName(path));

    /// <summary>Reads the machine; throws FormatException on broken data.</summary>
    public static AnimatorController FromJson(string json, string name = FileName)
    {
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("clips", out var table))
            {
                if (table.ValueKind != JsonValueKind.Object) throw new FormatException($"{name}: \"clips\" must be an object of lengths");
                foreach (var c in table.EnumerateObject())
                {
                    if (c.Value.ValueKind != JsonValueKind.Number || !(c.Value.GetSingle() > 0))
                        throw new FormatException($"{name}: clip '{c.Name}' needs a positive length in seconds");
                    clips[c.Name] = new AnimationClip(c.Name, c.Value.GetSingle());
                }
            }
        }
        catch (JsonException e) { throw new FormatException($"{name}: {e.Message}", e); }
        return AnimatorControllerLoader.FromJson(json, clips, CreateBehaviour, "ScreenFlow");
    }
}
