/*
 * Boots the game in a headless host and follows the start from the privacy question to the game
 * scene, then reads the analytics file to see what was recorded. Boot plays one start of the app
 * and can be called again to play the next one on the same saved data. Taps go through the host's
 * screen input, and RecordedNames flushes the engine's deferred writes before it reads. Two tests
 * set up the host themselves because they need boot files or an assets folder that Boot does not
 * pass on.
 */
using System.Numerics;
using System.Text.Json;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Tests.Persistence;
using Corvelin.LoaderSystem;
using Xunit;

namespace Brimwell.Tests.Loader;

/// <summary>The start from the first scene to the game, headless: the privacy question and its answers, and what analytics record after them.</summary>
public sealed class StartupTests : PersistenceTestBase
{
    HeadlessHost _host;

    public override void Dispose()
    {
        _host?.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A second call stands for the next start: the old host goes first, then the stores are opened
    /// again and DataManager is reset before GameApp.Boot, so an answer from the first run has to
    /// come from what was saved. One frame is run, and callers check the state right after it.
    /// </summary>
    void Boot(bool ask)
    {
        _host?.Dispose();
        OpenStores();
        DataManager.ResetForTests();
        _host = new HeadlessHost(1f / 60f);
        GameApp.Boot(_host.Engine, new GameOptions { Seed = 3, AskConsent = ask, SkipTutorial = true });
        _host.Frame();
    }

    /// <summary>
    /// Searched anew at each read and including inactive objects, so null means that the scene
    /// holds no Privacy component, not merely a hidden one.
    /// </summary>
    Privacy Question => _host.Engine.FindObjectsOfType<Privacy>(includeInactive: true).FirstOrDefault();

    void Tap(Component c)
    {
        // The component's canvas position is converted to screen coordinates, so the tap takes the
        // path of real input and also fails if something covers the button.
        var p = c.Transform.Position;
        _host.Tap(Canvas.CanvasToScreen(new Vector2(p.X, p.Y)));
        _host.Frames(2);
    }

    string AnalyticsFile => Path.Combine(UserData.StateDir, FileAnalyticsSink.FolderName, FileAnalyticsSink.FileName);

    string[] RecordedNames()
    {
        // Events may still be waiting in the engine's deferred writes. After the flush the file
        // holds one JSON object a line, and a missing file counts as no events.
        _host.Engine.FlushDeferredWrites();
        return File.Exists(AnalyticsFile) ? File.ReadAllLines(AnalyticsFile).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToArray() : [];
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_question_comes_once_and_either_answer_opens_the_same_game(bool accept)
    {
        Boot(ask: true);
        Assert.Null(GameScene.Current);
        var question = Question;
        Assert.NotNull(question);
        _host.Seconds(0.5f);
        Tap(accept ? question.accept : question.decline);
        Assert.True(_host.Until(() => GameScene.Current != null, 30), "the game scene did not open");
        Assert.Equal(GameScene.SceneName, _host.Engine.Scenes.ActiveScene.Name);
        // The stored preference and the running analytics are checked apart, since either could
        // change without the other.
        Assert.Equal(accept, GamePreferences.ProvideConsent);
        Assert.Equal(accept, AnalyticsManager.Instance.Enabled);

        // Playing records only after a yes.
        GameScene.Current.Gui.StartGame();
        _host.Seconds(4f);
        var names = RecordedNames();
        if (accept) Assert.Contains("level_start", names);
        else Assert.Empty(names);

        // The next start asks nothing and keeps the answer.
        Boot(ask: true);
        // The scene is there after the single frame Boot runs, where the first start needed a tap
        // and a wait.
        Assert.NotNull(GameScene.Current);
        Assert.Null(Question);
        Assert.Equal(accept, AnalyticsManager.Instance.Enabled);
    }

    [Fact]
    public void Behind_the_question_the_sounds_wait_for_the_game_scene_and_it_has_them()
    {
        _host?.Dispose();
        OpenStores();
        DataManager.ResetForTests();
        _host = new HeadlessHost(1f / 60f);
        var options = new GameOptions { Seed = 3, AskConsent = true, SkipTutorial = true };
        // Reading begins before the boot but needs the screen height, so the host has to exist
        // first.
        var files = BootFiles.StartReading(options, _host.Engine.Screen.Height);
        GameApp.Boot(_host.Engine, options, files);
        _host.Frame();
        Assert.NotNull(Question);
        // With the question up the sounds have not been read; the clip checked at the end shows
        // that they arrive once the game scene opens.
        Assert.Null(files.Sounds);
        _host.Seconds(0.5f);
        Tap(Question.decline);
        Assert.True(_host.Until(() => GameScene.Current != null, 30), "the game scene did not open");
        Assert.NotNull(GameScene.Current.Sound.AmbientMusic.Clip);
    }

    [Fact]
    public void The_policy_button_leaves_the_question_up_and_it_comes_back_after_the_browser()
    {
        Boot(ask: true);
        var question = Question;
        _host.Seconds(0.5f);
        Tap(question.policy);
        Assert.True(question._shouldReopenDialog);
        Assert.True(question.dialog.IsOpen);
        Assert.Null(GameScene.Current);
        // Hiding the dialog and then pausing and resuming the application plays the trip to the
        // browser. The flag set by the policy button is what should bring the question back.
        question.dialog.Hide();
        _host.Seconds(0.5f);
        _host.Engine.SetApplicationPaused(true);
        _host.Engine.SetApplicationPaused(false);
        _host.Frame();
        Assert.True(question.dialog.IsOpen);
        Assert.Null(GameScene.Current);
    }

    [Fact]
    public void Without_the_question_the_game_is_there_in_the_first_frame_with_analytics_off()
    {
        Boot(ask: false);
        Assert.NotNull(GameScene.Current);
        Assert.False(AnalyticsManager.Instance.Enabled);
        GameScene.Current.Gui.StartGame();
        _host.Seconds(3f);
        Assert.Empty(RecordedNames());
    }

    [Fact]
    public void With_consent_the_flow_and_the_session_report_from_their_places()
    {
        // Saved ahead of the boot, because with AskConsent off no question comes up that could
        // give the consent.
        GamePreferences.ProvideConsent = true;
        Boot(ask: false);
        var s = GameScene.Current;
        s.Gui.StartGame();
        Assert.True(_host.Until(() => s.Flow.GetCurrentAnimatorStateInfo(0).IsName(FlowStates.Play), 600));
        s.Gui.PauseGame();
        _host.Seconds(1f);
        s.Gui.RestartGame();
        _host.Seconds(1f);
        // Distinct keeps the first appearance of a name, so repeated events do not disturb the
        // order, and Take(4) leaves out whatever is recorded later.
        Assert.Equal(["game_started", "level_start", "game_paused", "game_restarted"], RecordedNames().Distinct().Take(4).ToArray());
    }

    [Fact]
    public void A_broken_graph_file_is_logged_naming_the_node_and_the_game_still_starts()
    {
        // The graph file is about to be damaged, so the test works on a copy of the assets; the
        // GUID keeps parallel or repeated runs out of each other's folder.
        string assets = Path.Combine(Path.GetTempPath(), "brimwell-assets-" + Guid.NewGuid().ToString("N"));
        CopyDir(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        try
        {
            string graph = Path.Combine(assets, "data", LoaderGraph.FileName);
            // The replacement matches the file's exact spacing. If the file were formatted
            // differently nothing would be replaced, and the check for the logged error would
            // fail.
            File.WriteAllText(graph, File.ReadAllText(graph).Replace("\"step\": \"Playfab\"", "\"step\": \"Teleport\""));
            var log = new MemoryLogSink();
            // Has to be in place before the boot, since that is when the graph is parsed and its
            // error logged.
            Log.AddSink(log);
            try
            {
                _host = new HeadlessHost(1f / 60f);
                GameApp.Boot(_host.Engine, new GameOptions { Seed = 3, AssetsDir = assets, SkipTutorial = true });
                _host.Frame();
            }
            finally { Log.RemoveSink(log); }
            Assert.True(GameScene.Current != null, string.Join("\n", log.Lines.Select(l => l.Message)));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("node \"Backend\": unknown step kind \"Teleport\""));
        }
        finally { try { Directory.Delete(assets, true); } catch { } }
    }

    static void CopyDir(string from, string to)
    {
        // Directories come first because File.Copy does not create the folder it copies into.
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }
}
