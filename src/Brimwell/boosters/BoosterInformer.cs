/*
 * Answers the ShowBoosterDescription event with a panel that holds the booster's card, a question
 * and the answer buttons. BoosterDescriptions listens while it is enabled and hands the informer,
 * filled by Setup, to the GUI controller together with the action that starts the booster.
 */
using System.Numerics;
using Brimwell.Core;
using Brimwell.Presentation;
using Brimwell.Screens;

namespace Brimwell.Boosters;

/// <summary>The informer that explains a booster on its first use, with its card; Yes starts it.</summary>
public sealed class BoosterInformer : Informer
{
    public const string QuestionTerm = "Boosters/UseNow";
    public BoosterCard _boosterCard;

    public BoosterInformer Setup(BoosterData boosterData)
    {
        // The same panel serves one booster after another, so each showing begins with Reset and a
        // newly filled card.
        Reset();
        _boosterCard?.Setup(boosterData);
        return this;
    }

    public static BoosterInformer Build(SoundController sound, DialogLayer layer)
    {
        const float w = 520, h = 580;
        var informer = BuildPanel<BoosterInformer>("BoosterInformer", w, h, layer, out var p);
        var root = informer.GameObject;
        informer._boosterCard = BoosterCard.Build(p, new Vector2(0, 70), 2);
        LocalizedLabel.Bind(DialogBuilder.Label(p, "Question", new Vector2(0, -150), 30, DialogBuilder.InkColor, 4, TextAlign.Center,
            new Vector2(w - 70, 44)), QuestionTerm);
        AddAnswers(informer, p, h, 115, 200, sound);
        root.SetActive(false);
        return informer;
    }
}

/// <summary>The first use of a booster asks for its description: the booster informer shows it over the paused round.</summary>
public sealed class BoosterDescriptions : Behaviour
{
    public GUIController gui;
    public BoosterInformer informer;
    readonly Action<BoosterData, Action> _onDescription;

    public BoosterDescriptions() => _onDescription = ShowDescription;

    protected override void OnEnable() =>
        EventManager<BoosterData, Action>.StartListening(GUIMessage.ShowBoosterDescription, _onDescription);

    protected override void OnDisable() =>
        EventManager<BoosterData, Action>.StopListening(GUIMessage.ShowBoosterDescription, _onDescription);

    void ShowDescription(BoosterData data, Action onYes)
    {
        // Without a GUI or a panel nobody could ask the player, so the booster starts at once;
        // otherwise the press that raised the event would have no effect.
        if (gui == null || informer == null) { onYes?.Invoke(); return; }
        gui.ShowInformer(informer.Setup(data), onYes);
    }
}
