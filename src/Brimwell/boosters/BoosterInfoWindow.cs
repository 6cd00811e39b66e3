using System.Numerics;
using Brimwell.Core;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Boosters;

/// <summary>
/// The booster information: one card for each booster, side by side. Opened from the booster bar's
/// info button during a round, which pauses the round and puts the bar away until it closes.
/// </summary>
public sealed class BoosterInfoWindow : Behaviour, IDialog
{
    public const string TitleTerm = "Boosters/Title";
    public const float Gap = 24;

    public BoostersData _boosterData;
    /// <summary>Makes one card under the container (the template every card is built from).</summary>
    public Func<Transform, Vector2, BoosterCard> boosterCardTemplate;
    public Transform boosterCardsContainer;
    public BoosterController boosterController;
    public SoundController soundController;
    public GUIController gui;
    public Window window;
    public Button closeButton;
    public readonly List<BoosterCard> boostersCards = new();

    bool _pausedRound;
    readonly Action _onHidden;

    public BoosterInfoWindow() => _onHidden = OnHidden;

    /// <summary>One card per booster, in the data's order, centred in a row (once).</summary>
    public void MakeCards()
    {
        if (boostersCards.Count > 0 || _boosterData == null || boosterCardTemplate == null || boosterCardsContainer == null) return;
        int n = _boosterData.Count;
        float x0 = -(n - 1) * (BoosterCard.Width + Gap) / 2f;
        for (int i = 0; i < n; i++)
        {
            var card = boosterCardTemplate(boosterCardsContainer, new Vector2(x0 + i * (BoosterCard.Width + Gap), 0));
            card.Setup(_boosterData[i]);
            boostersCards.Add(card);
        }
    }

    public bool IsOpen => window != null && window.IsOpen;

    public void Show()
    {
        if (IsOpen) return;
        MakeCards();
        // A round in play waits while the player reads; the bar is put away meanwhile.
        _pausedRound = gui != null && gui.IsInState(FlowStates.Play);
        if (_pausedRound)
        {
            gui.ShowDialogFromGame();
            boosterController?.Hide();
        }
        window.Show();
        soundController?.PlayDoorClosed();
    }

    public void Hide()
    {
        if (!IsOpen) return;
        window.Hide();
        soundController?.PlayDoorOpened();
    }

    void OnHidden()
    {
        if (!_pausedRound) return;
        _pausedRound = false;
        boosterController?.Show();
        gui?.HideDialogFromGame();
    }

    public static BoosterInfoWindow Build(BoostersData data, DialogLayer layer, SoundController sound)
    {
        int n = Math.Max(1, data.Count);
        float w = n * BoosterCard.Width + (n - 1) * Gap + 80, h = BoosterCard.Height + 150;
        var root = DialogBuilder.DialogRoot("BoosterInfoWindow");
        var panel = DialogBuilder.Frame(root, w, h, 0);
        var info = root.AddComponent<BoosterInfoWindow>();
        info._boosterData = data;
        info.soundController = sound;
        DialogBuilder.Title(panel.Transform, G.IconInfo, TitleTerm, w, h, 0);
        info.closeButton = DialogBuilder.CornerClose(panel.Transform, w, h, 4);
        info.closeButton.OnClick += info.Hide;
        var cards = new GameObject("Cards", panel.Transform);
        cards.Transform.LocalPosition = new Vector3(0, -36, 0);
        info.boosterCardsContainer = cards.Transform;
        info.boosterCardTemplate = (parent, at) => BoosterCard.Build(parent, at, 2);
        info.window = DialogBuilder.AddWindow(root, panel, layer, info.closeButton);
        info.window.back = info.Hide;
        info.window.WindowHidden += info._onHidden;
        info.MakeCards();
        root.SetActive(false);
        return info;
    }
}
