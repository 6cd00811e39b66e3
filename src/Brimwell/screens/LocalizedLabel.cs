
namespace Brimwell.Screens;

/// <summary>Keeps a label on its term: re-read when the label comes back and whenever the language changes.</summary>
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
        l.Refresh();
        return l;
    }

    /// <summary>New arguments for the format term, shown at once.</summary>
    public void SetArgs(params object[] args)
    {
        Args = args;
        Refresh();
    }

    protected override void OnEnable()
    {
        Localization.LanguageChanged += _refresh;
        Refresh();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= _refresh;

    public void Refresh()
    {
        if (label != null && Term != null) label.Text = Args == null ? Localization.Get(Term) : Localization.Get(Term, Args);
    }
}
