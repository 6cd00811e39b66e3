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
/// are made when the goals are issued or the language changes, so a finished goal costs no text.
/// </summary>
public sealed class GoalToast : Behaviour
{
    public const float HoldSeconds = 2.5f, FadeSeconds = 0.5f;
    public static readonly Color TextColor = Color.FromHex("#FFE27A");

    public TextLabel label;
    public GoalsManager goals;

    string[] _texts = Array.Empty<string>();
    float _shown = -1f;
    readonly Action<Goal> _onCompleted;
    readonly Action _rebuild;

    public GoalToast()
    {
        _onCompleted = Show;
        _rebuild = BuildTexts;
    }

    /// <summary>The line on a canvas at <paramref name="at"/> (design pixels), hidden until a goal is finished.</summary>
    public static GoalToast Build(Transform canvasRoot, GoalsManager goals, Vector2 at)
    {
        var label = CanvasWidgets.OutlinedLabel(canvasRoot, "GoalToast", at, 30f, TextColor, 9);
        var toast = label.GameObject.AddComponent<GoalToast>();
        toast.label = label;
        toast.goals = goals;
        // Enabled once so it listens, then hidden: the listening object is the manager's, not the label's.
        toast.Listen();
        label.GameObject.SetActive(false);
        return toast;
    }

    public bool IsShowing => _shown >= 0f;

    void Listen()
    {
        if (goals == null) return;
        goals.GoalCompleted += _onCompleted;
        goals.GoalsChanged += _rebuild;
        Localization.LanguageChanged += _rebuild;
        BuildTexts();
    }

    protected override void OnDestroy()
    {
        if (goals != null)
        {
            goals.GoalCompleted -= _onCompleted;
            goals.GoalsChanged -= _rebuild;
        }
        Localization.LanguageChanged -= _rebuild;
    }

    void BuildTexts()
    {
        var current = goals.CurrentGoals;
        if (_texts.Length < current.Count) _texts = new string[current.Count];
        for (int i = 0; i < current.Count; i++) _texts[i] = GoalTexts.Completed(current[i]);
    }

    public void Show(Goal goal)
    {
        var current = goals.CurrentGoals;
        for (int i = 0; i < current.Count && i < _texts.Length; i++)
        {
            if (current[i] != goal) continue;
            label.Text = _texts[i];
            SetAlpha(1f);
            _shown = 0f;
            label.GameObject.SetActive(true);
            return;
        }
    }

    protected override void Update()
    {
        if (_shown < 0f) return;
        _shown += Time.unscaledDeltaTime;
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
