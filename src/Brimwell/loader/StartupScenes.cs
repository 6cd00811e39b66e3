using System.Collections;
using System.Numerics;
using Brimwell.Core;
using Brimwell.Persistence;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Corvelin.LoaderSystem;

/// <summary>
/// The first scene until the player has answered the privacy question: the night sky and the
/// consent dialog. Accepting turns the analytics on, declining keeps them off; either way the
/// scene "Loader" follows and the game is the same. The policy button opens the page and leaves
/// the dialog up, so the player comes back to it.
/// </summary>
public sealed class Privacy : Behaviour
{
    public const string SceneName = "Splash";
    public const string _title = "Privacy/Title", _message = "Privacy/Message", _acceptButton = "Privacy/Accept",
        _declineButton = "Privacy/Decline", _privacyPolicyButton = "Privacy/PrivacyPolicy";

    public string _privacyPolicyUrl;
    public Window dialog;
    public Button accept, decline, policy;
    public bool _shouldReopenDialog;
    AsyncOperation _loadSceneAsync;

    public bool Answered => _loadSceneAsync != null;

    protected override void Start() => dialog?.Show();

    public void Accept() => Answer(true);
    public void Decline() => Answer(false);

    void Answer(bool given)
    {
        if (Answered) return;
        ConsentState.Answer(given);
        dialog?.Hide();
        _loadSceneAsync = Engine.Scenes.LoadSceneAsync(LoaderHandler.SceneName);
    }

    public void OpenPolicy()
    {
        Brimwell.Platform.Services.UrlOpener.Open(_privacyPolicyUrl);
        _shouldReopenDialog = true;
    }

    // The browser took the player away: the question waits for them when they are back.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused || !_shouldReopenDialog || Answered) return;
        _shouldReopenDialog = false;
        if (dialog != null && !dialog.IsOpen) dialog.Show();
    }

    public static Privacy Build(SoundController sound, string policyUrl)
    {
        SceneryInstaller.InstallSky();
        var layer = DialogLayer.Build();
        const float w = 780, h = 470;
        var root = DialogBuilder.DialogRoot("PrivacyDialog");
        var panel = DialogBuilder.Frame(root, w, h, 0);
        var privacy = layer.GameObject.AddComponent<Privacy>();
        privacy._privacyPolicyUrl = policyUrl;
        DialogBuilder.Title(panel.Transform, G.IconInfo, _title, w, h, 0);
        var text = DialogBuilder.Label(panel.Transform, "Message", new Vector2(0, 40), 27, DialogBuilder.InkColor, 4, TextAlign.Center,
            new Vector2(w - 110, 170), TextFit.Wrap);
        LocalizedLabel.Bind(text, _message);
        privacy.policy = DialogBuilder.WideButton(panel.Transform, "PrivacyPolicy", _privacyPolicyButton, new Vector2(0, -85), 380, 4);
        privacy.decline = DialogBuilder.WideButton(panel.Transform, "Decline", _declineButton, new Vector2(-175, -170), 320, 4);
        privacy.accept = DialogBuilder.WideButton(panel.Transform, "Accept", _acceptButton, new Vector2(175, -170), 320, 4);
        privacy.accept.OnClick += privacy.Accept;
        privacy.decline.OnClick += privacy.Decline;
        privacy.policy.OnClick += privacy.OpenPolicy;
        var window = DialogBuilder.AddWindow(root, panel, layer, privacy.accept);
        window.sound = sound;
        // The question has no "back": it waits for an answer.
        window.back = static () => { };
        privacy.dialog = window;
        root.SetActive(false);
        return privacy;
    }
}

/// <summary>
/// The scene "Loader": runs the loader graph and shows how far it is, a bar and the step being
/// waited for. The graph's scene step replaces this scene with the game.
/// </summary>
public sealed class LoaderHandler : Behaviour
{
    public const string SceneName = "Loader";
    public const string LoadingTerm = "Loader/Loading";

    public LoaderGraph _loaderGraph;
    public UIImage bar;
    bool _started;

    /// <summary>Starts the graph (once); the host calls it at once when no frame needs to show first.</summary>
    public void StartLoading()
    {
        if (_started || _loaderGraph == null) return;
        _started = true;
        _loaderGraph.Started += WatchTimeOut;
        _loaderGraph.StartLoading();
    }

    // The first frame is drawn before the steps run, so the bar is on screen while they do.
    protected override void Update()
    {
        if (!_started) { if (Time.frameCount > _createdFrame) StartLoading(); }
        if (bar != null && _loaderGraph != null) bar.FillAmount = _loaderGraph.Progress;
    }

    int _createdFrame;
    protected override void Awake() => _createdFrame = Time.frameCount;

    static void WatchTimeOut(LoaderNode node)
    {
        if (node._timeoutSeconds > 0 && node._waitForLoad) PersistentRunner.Instance.StartCoroutine(TimeOut(node));
    }

    static IEnumerator TimeOut(LoaderNode node)
    {
        yield return new WaitForSecondsRealtime(node._timeoutSeconds);
        node.TimeOut();
    }

    public static LoaderHandler Build(LoaderGraph graph)
    {
        SceneryInstaller.InstallSky();
        var canvas = new GameObject("LoaderCanvas");
        canvas.AddComponent<Canvas>().SortingOrder = DialogLayer.BaseOrder;
        var handler = canvas.AddComponent<LoaderHandler>();
        handler._loaderGraph = graph;
        var row = new GameObject("Progress", canvas.Transform);
        row.Transform.LocalPosition = new Vector3(0, -250, 0);
        var back = DialogBuilder.Image(row, G.ProgressBack, new Vector2(520, 30), 1);
        back.Type = ImageType.Sliced;
        var fillGo = new GameObject("Fill", row.Transform);
        handler.bar = DialogBuilder.Image(fillGo, G.ProgressFill, new Vector2(520, 30), 2);
        handler.bar.FillMethod = FillMethod.Horizontal;
        handler.bar.FillAmount = 0;
        var label = DialogBuilder.Label(canvas.Transform, "Loading", new Vector2(0, -205), 32, DialogBuilder.TitleColor, 3, TextAlign.Center, new Vector2(520, 48));
        label.OutlineColor = DialogBuilder.TitleOutline;
        label.OutlineWidth = 2.5f;
        LocalizedLabel.Bind(label, LoadingTerm);
        return handler;
    }
}
