
namespace Brimwell.Screens;

/// <summary>Keeps a label on its term: re-read when the label comes back and whenever the language changes.</summary>
public sealed class LocalizedLabel : Behaviour
{
    public string Term;
    public TextLabel label;

    readonly Action _refresh;

    public LocalizedLabel() => _refresh = Refresh;

    /// <summary>Shows <paramref name="term"/> on <paramref name="target"/> now and from then on in every language.</summary>
    public static LocalizedLabel Bind(TextLabel target, string term)
    {
        var l = target.GameObject.AddComponent<LocalizedLabel>();
        l.label = target;
        l.Term = term;
        l.Refresh();
        return l;
    }

    protected override void OnEnable()
    {
        Localization.LanguageChanged += _refresh;
        Refresh();
    }

    protected override void OnDisable() => Localization.LanguageChanged -= _refresh;

    public void Refresh()
    {
        if (label != null && Term != null) label.Text = Localization.Get(Term);
    }
}
