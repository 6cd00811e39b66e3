
namespace Brimwell.Screens;

/// <summary>Keeps a label on its term in every language: read again whenever the language changes, and when the label comes back showing another text.</summary>
public sealed class LocalizedLabel : Behaviour
{
    public string Term;
    public TextLabel label;
    /// <summary>Arguments of a format term ({0}, {1} …); null for a plain one.</summary>
    public object[] Args;

    readonly Action _refresh;

    public LocalizedLabel() => _refresh = Refresh;

    /// <summary>Shows <paramref name="term"/> on <paramref name="target"/> now and from then on in every language.</summary>
    public static LocalizedLabel Bind(TextLabel target, string term, params object[] args)
    {
        var l = target.GameObject.AddComponent<LocalizedLabel>();
        l.label = target;
        l.Term = term;
        l.Args = args is { Length: > 0 } ? args : null;
        l.Listen();
        l.Refresh();
        return l;
    }

    /// <summary>New arguments for the format term, shown at once.</summary>
    public void SetArgs(params object[] args)
    {
        Args = args;
        Refresh();
    }

    // Listened to from the binding (or the first enable) to the destroy, hidden or not: adding and removing a listener
    // at every show and hide made a new delegate each time (the pause menu's door, in play).
    bool _listening;
    string _shownText, _shownLanguage, _shownTerm;
    object[] _shownArgs;

    protected override void OnEnable()
    {
        Listen();
        // Shown as it was left (same term, arguments and language, nobody else's text): nothing to read again.
        if (label != null && _shownText != null && ReferenceEquals(label.Text, _shownText)
            && _shownLanguage == Localization.CurrentLanguage && ReferenceEquals(_shownTerm, Term) && ReferenceEquals(_shownArgs, Args)) return;
        Refresh();
    }

    void Listen()
    {
        if (_listening) return;
        Localization.LanguageChanged += _refresh;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (_listening) Localization.LanguageChanged -= _refresh;
        _listening = false;
    }

    public void Refresh()
    {
        // Destroyed without ever being shown (no destroy call then): it stops listening here.
        if (IsDestroyed) { OnDestroy(); return; }
        if (label == null || Term == null) return;
        label.Text = Args == null ? Localization.Get(Term) : Localization.Get(Term, Args);
        _shownText = label.Text;
        _shownLanguage = Localization.CurrentLanguage;
        _shownTerm = Term;
        _shownArgs = Args;
    }
}
