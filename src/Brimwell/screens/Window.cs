using Brimwell.Presentation;

namespace Brimwell.Screens;

/// <summary>
/// A panel that shows and hides itself with the value animations "Show" and "Hide" on its object.
/// With both, each is restarted; with only one, the other direction plays it backwards. The object
/// is inactive while hidden.
/// </summary>
public sealed class Window : Behaviour, ILayeredDialog
{
    public const string ShowIdText = "Show", HideIdText = "Hide";
    public static readonly string ShowId = ShowIdText;
    public static readonly string HideId = HideIdText;

    // One empty handler each, so raising never needs a check.
    public event Action WindowAnimationPlay = delegate { };
    public event Action WindowShown = delegate { };
    public event Action WindowHidden = delegate { };

    /// <summary>Plays the dialog-open sound on Show; none when null.</summary>
    public SoundController sound;
    /// <summary>The dialog layer that keeps it on top while open; null for a window outside it (menu navigation).</summary>
    public DialogLayer layer;
    /// <summary>What the back key does while it is the topmost dialog; <see cref="Hide"/> when null.</summary>
    public Action back;
    /// <summary>Where the keyboard's focus goes when it opens.</summary>
    public IFocusable firstFocus;
    Canvas _canvas;

    readonly Dictionary<string, TweenAnimation> _animations = new();
    Action _show, _hide;
    readonly List<TweenAnimation> _scratch = new(4);

    public IReadOnlyDictionary<string, TweenAnimation> Animations { get { EnsureSetUp(); return _animations; } }

    /// <summary>Visible, or on its way in, and not on its way out.</summary>
    public bool IsOpen { get; private set; }

    protected override void Awake() => EnsureSetUp();

    public void Show()
    {
        EnsureSetUp();
        IsOpen = true;
        // The layer reads the keyboard's focus before this window covers it.
        layer?.Opened(this);
        GameObject.SetActive(true);
        _show();
        sound?.PlayDoorClosed();
    }

    public void Hide()
    {
        EnsureSetUp();
        IsOpen = false;
        layer?.Closed(this);
        _hide();
    }

    Canvas ILayeredDialog.Canvas => _canvas ??= GameObject.GetComponent<Canvas>();
    IFocusable ILayeredDialog.FirstFocus => firstFocus;
    void ILayeredDialog.Back() { if (back != null) back(); else Hide(); }

    void EnsureSetUp()
    {
        if (_show != null) return;
        _scratch.Clear();
        GameObject.GetComponents(_scratch);
        foreach (var a in _scratch)
        {
            if (string.IsNullOrEmpty(a.Id)) throw new InvalidOperationException($"Window \"{GameObject.Name}\": an animation has no id");
            if (!_animations.TryAdd(a.Id, a)) throw new InvalidOperationException($"Window \"{GameObject.Name}\": two animations share the id \"{a.Id}\"");
        }
        _scratch.Clear();
        _animations.TryGetValue(ShowId, out var show);
        _animations.TryGetValue(HideId, out var hide);
        if (show == null && hide == null) throw new InvalidOperationException($"Window \"{GameObject.Name}\" has neither a \"{ShowId}\" nor a \"{HideId}\" animation");

        Action played = () => WindowAnimationPlay();
        Action shown = () => WindowShown();
        Action hidden = () => { WindowHidden(); GameObject.SetActive(false); };
        if (show != null && hide != null)
        {
            _show = () => { hide.DOPause(); show.DORestart(); };
            _hide = () => { show.DOPause(); hide.DORestart(); };
            show.OnPlayAction = hide.OnPlayAction = played;
            show.OnCompleteAction = shown;
            hide.OnCompleteAction = hidden;
        }
        else if (hide != null)
        {
            // Already at its start, there is nothing to rewind: the window is shown at once.
            _show = () => { var t = hide.EnsureTween(); if (t != null && t.Elapsed <= 0f) WindowShown(); else hide.DOPlayBackwards(); };
            _hide = hide.DOPlayForward;
            hide.OnPlayAction = played;
            hide.OnCompleteAction = hidden;
            hide.OnRewindAction = shown;
        }
        else
        {
            _show = show.DOPlayForward;
            _hide = show.DOPlayBackwards;
            show.OnPlayAction = played;
            show.OnCompleteAction = shown;
            show.OnRewindAction = hidden;
        }
    }
}

/// <summary>Menu navigation: a stack of windows, the visible one on top, <see cref="mainMenu"/> at the bottom.</summary>
public sealed class WindowsController : Behaviour
{
    public Window mainMenu;
    readonly Stack<Window> _windows = new();

    public int Count => _windows.Count;
    public Window Top => _windows.Count > 0 ? _windows.Peek() : null;

    protected override void Start() => EnsureMainMenu();

    void EnsureMainMenu()
    {
        if (_windows.Count == 0 && mainMenu != null) _windows.Push(mainMenu);
    }

    public void ShowNextWindow(Window window)
    {
        EnsureMainMenu();
        if (_windows.Count > 0) _windows.Peek().Hide();
        _windows.Push(window);
        window.Show();
    }

    /// <summary>Back one window; the main menu is never taken off the bottom.</summary>
    public void BackToPreviousWindow()
    {
        EnsureMainMenu();
        if (_windows.Count < 2) return;
        _windows.Pop().Hide();
        _windows.Peek().Show();
    }

    public void HideCurrentWindow() { if (_windows.Count > 0) _windows.Peek().Hide(); }

    public void ShowLastWindow() { if (_windows.Count > 0) _windows.Peek().Show(); }
}

/// <summary>A dialog that makes way for the shop and comes back when it closes.</summary>
public interface IDialog
{
    void Show();
}

/// <summary>The dialogs that made way for the shop, the last one on top. One per game (per test flow).</summary>
public static class DialogStack
{
    static readonly FlowLocal<Stack<IDialog>> s_stack = new();
    static Stack<IDialog> Stack => s_stack.Value ??= new Stack<IDialog>();

    public static void Add(IDialog dialog) => Stack.Push(dialog);

    /// <summary>Brings back the dialog pushed last; nothing when none waits.</summary>
    public static void Swap()
    {
        if (Stack.Count > 0) Stack.Pop().Show();
    }

    public static bool IsEmpty() => Stack.Count == 0;
}
