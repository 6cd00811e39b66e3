using System.Numerics;
using Brimwell.Core;
using Brimwell.Presentation;

namespace Brimwell.Goals;

/// <summary>The texts of goals as the player reads them.</summary>
public static class GoalTexts
{
    public const string AmountParameter = "AMOUNT";
    public const string CompletedTerm = "Goals/GoalCompleted";

    /// <summary>The goal's description with its amount, e.g. "Destroy 150 red blocks".</summary>
    public static string Description(Goal goal) =>
        Localization.GetWithParams(goal.DescriptionTerm, new Dictionary<string, string>
        {
            [AmountParameter] = goal.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
        });

    public static string Completed(Goal goal) => Localization.Get(CompletedTerm, Description(goal));
}

/// <summary>
/// One line under the top bar when a goal is finished during play; it holds, then fades. Its texts
/// are made when the goals are issued (and again if the language changed since), so a finished goal
/// costs no text.
/// The manager's frame runs it: no object of its own to update until it has something to show.
/// </summary>
public sealed class GoalToast
{
    public const float HoldSeconds = 2.5f, FadeSeconds = 0.5f;
    public static readonly Color TextColor = Color.FromHex("#FFE27A");

    public TextLabel label;
    public GoalsManager goals;

    Transform _canvas;
    Vector2 _at;
    string[] _texts = Array.Empty<string>();
    // The language the texts were made in. Not a listener of language changes: the HUD's labels
    // come and go from that list during play, and one more listener makes their leaving allocate.
    string _language;
    float _shown = -1f;
    readonly Action<Goal> _onCompleted;
    readonly Action _rebuild;

    public GoalToast()
    {
        _onCompleted = Show;
        _rebuild = BuildTexts;
    }

    /// <summary>
    /// The line for a canvas at <paramref name="at"/> (design pixels). Its label is made at the first
    /// finished goal: until then the canvas holds nothing more to walk each frame.
    /// </summary>
    public static GoalToast Build(Transform canvasRoot, GoalsManager goals, Vector2 at)
    {
        var toast = new GoalToast { goals = goals, _canvas = canvasRoot, _at = at };
        goals.toast = toast;
        toast.Listen();
        return toast;
    }

    public bool IsShowing => _shown >= 0f;

    /// <summary>Width of the line's box, in design pixels: the longest goal shrinks into it.</summary>
    public const float Width = 900f, Height = 44f;

    public TextLabel MakeLabel()
    {
        if (label != null) return label;
        label = CanvasWidgets.OutlinedLabel(_canvas, "GoalToast", _at, 30f, TextColor, 9);
        label.Box = new Vector2(Width, Height);
        label.Fit = TextFit.Shrink;
        label.AlsoShows = _texts;
        label.GameObject.SetActive(false);
        return label;
    }

    void Listen()
    {
        if (goals == null) return;
        goals.GoalCompleted += _onCompleted;
        goals.GoalsChanged += _rebuild;
        BuildTexts();
        // Made with the scene, so the first goal finished in a round makes no label.
        MakeLabel();
    }

    public void Forget()
    {
        if (goals != null)
        {
            goals.GoalCompleted -= _onCompleted;
            goals.GoalsChanged -= _rebuild;
        }
    }

    void BuildTexts()
    {
        _language = Localization.CurrentLanguage;
        var current = goals.CurrentGoals;
        if (_texts.Length < current.Count) _texts = new string[current.Count];
        for (int i = 0; i < current.Count; i++) _texts[i] = GoalTexts.Completed(current[i]);
        // Their glyphs are made with the scene: a goal finished in a round draws a line already baked.
        if (label != null) label.AlsoShows = _texts;
    }

    public void Show(Goal goal)
    {
        if (!string.Equals(_language, Localization.CurrentLanguage, StringComparison.Ordinal)) BuildTexts();
        var current = goals.CurrentGoals;
        for (int i = 0; i < current.Count && i < _texts.Length; i++)
        {
            if (current[i] != goal) continue;
            MakeLabel();
            label.Text = _texts[i];
            SetAlpha(1f);
            _shown = 0f;
            label.GameObject.SetActive(true);
            return;
        }
    }

    public void Tick(float unscaledDeltaTime)
    {
        if (_shown < 0f || label == null) return;
        _shown += unscaledDeltaTime;
        if (_shown >= HoldSeconds + FadeSeconds)
        {
            _shown = -1f;
            label.GameObject.SetActive(false);
            return;
        }
        if (_shown > HoldSeconds) SetAlpha(1f - (_shown - HoldSeconds) / FadeSeconds);
    }

    void SetAlpha(float a)
    {
        var c = label.Color; c.A = a; label.Color = c;
        var o = label.OutlineColor; o.A = a; label.OutlineColor = o;
    }
}
