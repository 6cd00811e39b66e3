using System.Collections;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Platform.Assets;
using Brimwell.Platform.Services;

namespace Corvelin.LoaderSystem;

/// <summary>What the steps of one start-up work with: the assets folder and the sprite bundle being read.</summary>
public sealed class LoaderContext
{
    public string AssetsDir;
    public Func<Task<SpriteBundle>> Sprites;
    public SpriteAtlasesBundle Atlases = new();
    SpriteBundle _loaded;

    /// <summary>The bundle now, for a first scene that draws before the loader runs.</summary>
    public void Preload() { if (_loaded == null && Sprites?.Invoke() is { } t) _loaded = SpriteBundleLibrary.LoadInto(Engine.Current, t); }

    internal SpriteBundle AlreadyLoaded => _loaded;

    /// <summary>The step of a kind the graph file names, or null for a kind there is none of.</summary>
    public Loadable MakeStep(string kind) => kind switch
    {
        "Scene" => new SceneStep(),
        "AssetBundles" => new AssetBundlesStep(this),
        "Facebook" => new FacebookStep(),
        "Playfab" => new PlayfabStep(),
        "GameService" => new GameServiceStep(),
        "SavedGames" => new SavedGamesStep(),
        _ => null,
    };
}

/// <summary>
/// Loads the scene <see cref="_sceneName"/> as the only one once it is completed: it reports
/// success only after its node's "_complete" predecessors have all finished. A completion that
/// comes before the load is kept, so the scene still opens when the load follows.
/// </summary>
public sealed class SceneStep : Loadable, ICompletable
{
    public string _sceneName = "Game";
    bool _loadStarted, _completeAllowed, _done;

    public override void Load() { _loadStarted = true; TryActivate(); }
    public void Complete() { _completeAllowed = true; TryActivate(); }

    void TryActivate()
    {
        if (_done || !_loadStarted || !_completeAllowed) return;
        _done = true;
        var engine = Engine.Current;
        if (engine == null || !engine.Scenes.IsRegistered(_sceneName)) { Log.Error($"Scene step: no scene \"{_sceneName}\""); LoadingStatusUpdated(LoadingStatus.Fail); return; }
        engine.Scenes.LoadScene(_sceneName);
        LoadingStatusUpdated(LoadingStatus.Success);
    }
}

/// <summary>The sprite bundle of the screen's quality into the sprite library, its atlases into the shared set.</summary>
public sealed class AssetBundlesStep : Loadable
{
    readonly LoaderContext _context;
    public AssetBundlesStep(LoaderContext context) => _context = context;

    public override void Load()
    {
        var reading = _context.Sprites?.Invoke();
        if (reading == null) { Finish(null); return; }
        // The bundle is read on a worker; it is usually there before the loader asks.
        if (reading.IsCompleted) Finish(reading);
        else PersistentRunner.Instance.StartCoroutine(WaitFor(reading));
    }

    IEnumerator WaitFor(Task<SpriteBundle> reading)
    {
        while (!reading.IsCompleted) yield return null;
        Finish(reading);
    }

    void Finish(Task<SpriteBundle> reading)
    {
        var bundle = _context.AlreadyLoaded ?? (reading == null ? null : SpriteBundleLibrary.LoadInto(Engine.Current, reading));
        if (bundle == null)
        {
            string path = Path.Combine(_context.AssetsDir ?? "", SpriteQuality.BundleFileName(SpriteQuality.Choose(Engine.Current.Screen.Height)));
            Log.Warning("Failed to load AssetBundle with sprites!");
            Log.Warning("current path: " + path);
            LoadingStatusUpdated(LoadingStatus.Fail);
            return;
        }
        foreach (var atlas in bundle.Atlases) if (atlas != null) _context.Atlases.Add(atlas);
        LoadingStatusUpdated(LoadingStatus.Success);
    }
}

/// <summary>The social sign-in: the game server's account of this device, when there is one.</summary>
public sealed class FacebookStep : Loadable
{
    public override void Load()
    {
        var online = Services.Online;
        if (!online.IsConfigured || !online.HasAccount)
        {
            Log.Info("complete fb");
            Log.Info("complete fb no init");
            LoadingStatusUpdated(LoadingStatus.Fail);
            return;
        }
        if (online.IsSignedIn) { Log.Info("complete fb init"); LoadingStatusUpdated(LoadingStatus.Success); return; }
        Log.Info("fb not init");
        online.SignIn(null, r =>
        {
            Log.Info("complete fb");
            Log.Info(r.Ok ? "complete fb init" : "complete fb no init");
            LoadingStatusUpdated(r.Ok ? LoadingStatus.Success : LoadingStatus.Fail);
        });
    }
}

/// <summary>The backend's session: there when the sign-in went through.</summary>
public sealed class PlayfabStep : Loadable
{
    public override void Load() => LoadingStatusUpdated(Services.Online.IsSignedIn ? LoadingStatus.Success : LoadingStatus.Fail);
}

/// <summary>The game service: the best-score leaderboard is fetched once, so the score panel has it early.</summary>
public sealed class GameServiceStep : Loadable
{
    public override void Load()
    {
        var online = Services.Online;
        if (!online.IsSignedIn) { LoadingStatusUpdated(LoadingStatus.Fail); return; }
        online.GetLeaderboard("BestScore", false, 10, r =>
        {
            if (r.Ok) Log.Info("Sign-In Successfully");
            else Log.Info("Sign-In Failed with error " + r.Message);
            LoadingStatusUpdated(r.Ok ? LoadingStatus.Success : LoadingStatus.Fail);
        });
    }
}

/// <summary>The saved round, read before the game scene asks for it. Always a success: no save is a fresh start.</summary>
public sealed class SavedGamesStep : Loadable
{
    public override void Load()
    {
        DataManager.SavedRoundAtStart = GameSaver.SavedGameExist();
        if (GameSaver.IsPossibleToLoadSavedGames()) GameSaver.Load();
        // The round is saved at every move: have its keys ready before the first one.
        else SaveFiles.PrepareKeysAsync(GameSaver.fileNameWithSave);
        LoadingStatusUpdated(LoadingStatus.Success);
    }
}

/// <summary>The loader graph's data file, read and checked; a broken one is logged and a plain chain of the steps runs instead.</summary>
public sealed class StartupGraph
{
    public LoaderGraph Graph;
    public string PrivacyPolicyUrl;

    public static StartupGraph Load(string assetsDir, LoaderContext context)
    {
        string path = Path.Combine(assetsDir, "data", LoaderGraph.FileName);
        var result = new StartupGraph();
        try
        {
            string json = File.ReadAllText(path);
            result.Graph = LoaderGraph.Parse(json, context.MakeStep);
            using var doc = System.Text.Json.JsonDocument.Parse(json, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.TryGetProperty("privacyPolicyUrl", out var url) && url.ValueKind == System.Text.Json.JsonValueKind.String) result.PrivacyPolicyUrl = url.GetString();
        }
        catch (Exception e) when (e is LoaderGraphException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"Loader graph {path}: {e.Message}; starting with the sprites, the saved game and the game scene in a row");
            result.Graph = Fallback(context);
        }
        return result;
    }

    /// <summary>The steps the game cannot start without, one after the other.</summary>
    public static LoaderGraph Fallback(LoaderContext context)
    {
        var g = new LoaderGraph();
        var sprites = new LoaderNode("Sprites", context.MakeStep("AssetBundles"), startNode: true);
        var saved = new LoaderNode("SavedGame", context.MakeStep("SavedGames"));
        var scene = new LoaderNode("Game", context.MakeStep("Scene"));
        g.Add(sprites); g.Add(saved); g.Add(scene);
        g.Connect(sprites, saved, LoaderNode.InputPort);
        g.Connect(saved, scene, LoaderNode.InputPort);
        return g;
    }
}
