using System.Numerics;
using Brimwell.Presentation;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Screens;

/// <summary>
/// A small message panel with optional Yes and No buttons, and callbacks around its show and hide
/// animations ("ShowInformer", "HideInformer"). Every use starts with a subclass's Setup, which clears
/// the callbacks of the last use; Yes and No hide the panel and run their callback once it has gone.
/// </summary>
public class Informer : Behaviour, ILayeredDialog
{
    public const string ShowInformerId = "ShowInformer";
    public const string HideInformerId = "HideInformer";

    public TweenAnimation showAnimation, hideAnimation;
    public Button yesButton, noButton;
    /// <summary>The dialog layer it opens on; null outside the game scene.</summary>
    public DialogLayer layer;
    Canvas _canvas;

    Action _onStartShow, _onCompleteShow, _onStartHide, _onCompleteHide, _onYes, _onNo;
    readonly Action _showCompleted, _hideCompleted;
    bool _hiding;

    public Informer()
    {
        _showCompleted = () => _onCompleteShow?.Invoke();
        _hideCompleted = HideCompleted;
    }

    /// <summary>Up, or on its way up, and not yet leaving.</summary>
    public bool IsShown => GameObject.ActiveSelf && !_hiding;

    /// <summary>Clears all callbacks, hides both buttons and finishes any running animation.</summary>
    public Informer Reset()
    {
        // A use still on its way out is finished first: what waits for its end (a paused round, a dialog to come back) is not lost.
        if (_hiding) HideCompleted();
        _onStartShow = _onCompleteShow = _onStartHide = _onCompleteHide = _onYes = _onNo = null;
        yesButton?.GameObject.SetActive(false);
        noButton?.GameObject.SetActive(false);
        if (showAnimation != null) showAnimation.OnCompleteAction = null;
        if (hideAnimation != null) hideAnimation.OnCompleteAction = null;
        showAnimation?.DOComplete();
        hideAnimation?.DOComplete();
        return this;
    }

    public Informer SetupShow(Action onStart, Action onComplete) { _onStartShow = onStart; _onCompleteShow = onComplete; return this; }

    public Informer SetupHide(Action onStart, Action onComplete) { _onStartHide = onStart; _onCompleteHide = onComplete; return this; }

    /// <summary>Shows the Yes button; <paramref name="label"/> is not applied (the button keeps its own localised text).</summary>
    public Informer SetupYesButton(string label, Action onYes)
    {
        _onYes = onYes;
        yesButton?.GameObject.SetActive(true);
        return this;
    }

    /// <summary>Shows the No button; the label is not applied, as for Yes.</summary>
    public Informer SetNoButton(string label, Action onNo)
    {
        _onNo = onNo;
        noButton?.GameObject.SetActive(true);
        return this;
    }

    public void Show()
    {
        CentreALoneButton();
        // The layer reads the keyboard's focus before the panel covers it.
        layer?.Opened(this);
        GameObject.SetActive(true);
        _hiding = false;
        hideAnimation?.DOPause();
        _onStartShow?.Invoke();
        if (showAnimation == null) { _onCompleteShow?.Invoke(); return; }
        showAnimation.OnCompleteAction = _showCompleted;
        showAnimation.DORestart();
    }

    public void Hide()
    {
        if (!GameObject.ActiveSelf || _hiding) return;
        _hiding = true;
        layer?.Closed(this);
        showAnimation?.DOPause();
        _onStartHide?.Invoke();
        if (hideAnimation == null) { HideCompleted(); return; }
        hideAnimation.OnCompleteAction = _hideCompleted;
        hideAnimation.DORestart();
    }

    void HideCompleted()
    {
        // Read now, not when the hide began: a Yes or No appended after starting the hide still runs.
        var done = _onCompleteHide;
        _onCompleteHide = null;
        _hiding = false;
        GameObject.SetActive(false);
        done?.Invoke();
    }

    Canvas ILayeredDialog.Canvas => _canvas ??= GameObject.GetComponent<Canvas>();
    // The back key is No, and the keyboard starts on No: a second press of Enter changes nothing.
    void ILayeredDialog.Back() => OnNo();
    IFocusable ILayeredDialog.FirstFocus => noButton != null && noButton.GameObject.ActiveSelf ? noButton : yesButton;

    public void OnYes() => Answer(_onYes);

    public void OnNo() => Answer(_onNo);

    void Answer(Action answer)
    {
        if (!IsShown) return;
        _onYes = _onNo = null;
        Hide();
        if (answer == null) return;
        if (!GameObject.ActiveSelf) { answer(); return; } // already gone (no hide animation)
        var before = _onCompleteHide;
        _onCompleteHide = before == null ? answer : before + answer;
    }
    // Where Yes and No stand as a pair; a lone answer stands in the middle.
    float _yesX = float.NaN, _noX = float.NaN;

    void CentreALoneButton()
    {
        if (yesButton == null || noButton == null) return;
        if (float.IsNaN(_yesX)) { _yesX = yesButton.Transform.LocalPosition.X; _noX = noButton.Transform.LocalPosition.X; }
        bool yes = yesButton.GameObject.ActiveSelf, no = noButton.GameObject.ActiveSelf;
        SetX(yesButton, yes && !no ? 0f : _yesX);
        SetX(noButton, no && !yes ? 0f : _noX);
    }

    static void SetX(Button b, float x)
    {
        var p = b.Transform.LocalPosition;
        p.X = x;
        b.Transform.LocalPosition = p;
    }

    /// <summary>The panel of an informer on a canvas of its own, with its "ShowInformer" and "HideInformer" (it deactivates itself once hidden).</summary>
    internal static T BuildPanel<T>(string name, float w, float h, DialogLayer layer, out Transform panel) where T : Informer, new()
    {
        var root = DialogBuilder.DialogRoot(name);
        var frame = DialogBuilder.Frame(root, w, h, 0);
        var informer = root.AddComponent<T>();
        informer.layer = layer;
        DialogBuilder.Animate(root, frame, out informer.showAnimation, out informer.hideAnimation, ShowInformerId, HideInformerId, deactivateWhenHidden: false);
        panel = frame.Transform;
        return informer;
    }

    /// <summary>Yes and No side by side at the panel's foot, <paramref name="x"/> either side of its middle; each answers with the door's sound.</summary>
    internal static void AddAnswers(Informer informer, Transform panel, float h, float x, float width, SoundController sound)
    {
        informer.yesButton = DialogBuilder.WideButton(panel, "Yes", DefaultlInformer.YesTerm, new Vector2(-x, -h / 2 + 62), width, 4);
        informer.noButton = DialogBuilder.WideButton(panel, "No", DefaultlInformer.NoTerm, new Vector2(x, -h / 2 + 62), width, 4);
        informer.yesButton.OnClick += informer.OnYes;
        informer.noButton.OnClick += informer.OnNo;
        informer.yesButton.OnClick += () => sound?.PlayDoorOpened();
        informer.noButton.OnClick += () => sound?.PlayDoorOpened();
    }
}

/// <summary>The general informer: a message, and the Yes and No the caller asks for.</summary>
public sealed class DefaultlInformer : Informer, IDefaultInformer
{
    public const string YesTerm = "Dialog/Yes";
    public const string NoTerm = "Dialog/No";

    public TextLabel _message;

    public DefaultlInformer Setup(string message)
    {
        Reset();
        if (_message != null) _message.Text = message ?? "";
        return this;
    }

    void IDefaultInformer.Show(string message, Action onYes)
    {
        Setup(message).SetupYesButton("", onYes);
        Show();
    }

    /// <summary>Asks a question: Yes runs <paramref name="onYes"/>, No (or the back key) <paramref name="onNo"/>, each once the panel has gone.</summary>
    public void Ask(string message, Action onYes, Action onNo = null)
    {
        // Asked from the keyboard, the layer puts the focus on No.
        Setup(message).SetupYesButton("", onYes).SetNoButton("", onNo);
        Show();
    }

    /// <summary>The panel on a canvas of its own, put on top of the open dialogs by the layer.</summary>
    public static DefaultlInformer Build(SoundController sound, DialogLayer layer)
    {
        const float w = 600, h = 330;
        var informer = BuildPanel<DefaultlInformer>("DefaultInformer", w, h, layer, out var p);
        var icon = new GameObject("Icon", p);
        icon.Transform.LocalPosition = new Vector3(0, h / 2 - 50, 0);
        DialogBuilder.Image(icon, G.IconInfo, new Vector2(52, 52), 4).RaycastTarget = false;
        informer._message = DialogBuilder.Label(p, "Message", new Vector2(0, 20), 32, DialogBuilder.InkColor, 4, TextAlign.Center,
            new Vector2(w - 80, 130), TextFit.Wrap);
        AddAnswers(informer, p, h, 130, 220, sound);
        informer.GameObject.SetActive(false);
        return informer;
    }
}

/// <summary>Quitting from a game in progress (the pause menu) asks first; from the main menu it quits at once.</summary>
public sealed class ConfirmedQuit : Brimwell.Session.IApplicationQuit
{
    readonly GUIController _gui;
    readonly Brimwell.Session.IApplicationQuit _quit;

    public ConfirmedQuit(GUIController gui, Brimwell.Session.IApplicationQuit quit)
    {
        _gui = gui;
        _quit = quit;
    }

    public void Quit()
    {
        if (_gui.IsPauseGame()) _gui.AskToQuit(_quit.Quit);
        else _quit?.Quit();
    }
}
