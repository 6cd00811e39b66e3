/*
 * Asks the review question between a lost game and whatever would normally follow it.
 * ReviewFirstOffer stands in front of another game-over offer and, at each Show, puts up either
 * the dialog or that offer. The dialog only closes itself and hands the choice to ReviewManager,
 * which has to carry the game on, since ReviewFirstOffer does not show the held-back offer
 * afterwards.
 */
using System.Numerics;
using Brimwell.Presentation;
using Brimwell.Screens;
using G = Brimwell.Core.SpriteNames.GUI;

namespace Brimwell.Online;

/// <summary>
/// The question after a good game, once per installation: rate the game, write to support, or not
/// now. Every answer marks it asked and goes on to the score panel.
/// </summary>
public sealed class ReviewDialog : Behaviour
{
    public const string TitleTerm = "Review/Title", TextTerm = "Review/Text", RateTerm = "Review/Rate", FeedbackTerm = "Review/Feedback", LaterTerm = "Review/Later";
    const float W = 700, H = 440;

    public Window window;
    public Button rateButton, feedbackButton, cancelButton;
    public ReviewManager review;

    public bool IsOpen => window.IsOpen;

    public void Show()
    {
        GameObject.SetActive(true);
        window.Show();
    }

    public void Hide()
    {
        if (window.IsOpen) window.Hide();
    }

    /// <summary>
    /// Closes the window before running the answer, so that a panel the answer opens does not come
    /// up while this one is still open.
    /// </summary>
    void Answer(Action answer)
    {
        Hide();
        answer();
    }

    public static ReviewDialog Build(DialogLayer layer, SoundController sound, ReviewManager review)
    {
        var root = DialogBuilder.DialogRoot("ReviewDialog");
        var panel = DialogBuilder.Frame(root, W, H, 0);
        var d = root.AddComponent<ReviewDialog>();
        d.review = review;
        var t = panel.Transform;
        DialogBuilder.Title(t, G.Star, TitleTerm, W, H, 0);
        LocalizedLabel.Bind(DialogBuilder.Label(t, "Text", new Vector2(0, 70), 28, DialogBuilder.InkColor, 4, TextAlign.Center, new Vector2(W - 100, 90), TextFit.Wrap), TextTerm);
        d.rateButton = DialogBuilder.WideButton(t, "Rate", RateTerm, new Vector2(-165, -50), 300, 4);
        d.feedbackButton = DialogBuilder.WideButton(t, "Feedback", FeedbackTerm, new Vector2(165, -50), 300, 4);
        d.cancelButton = DialogBuilder.WideButton(t, "Later", LaterTerm, new Vector2(0, -145), 300, 4);
        // The handlers use the review argument and not the field, so assigning another manager to
        // d.review later would not change what the buttons call.
        d.rateButton.OnClick += () => d.Answer(review.OnRateGameButton);
        d.feedbackButton.OnClick += () => d.Answer(review.OnFeedbackButton);
        d.cancelButton.OnClick += () => d.Answer(review.OnCancelButton);
        d.window = DialogBuilder.AddWindow(root, panel, layer, d.rateButton);
        d.window.sound = sound;
        // Leaving by the back key has to count as an answer too, otherwise nothing would lead on
        // from the lost game.
        d.window.back = () => d.Answer(review.OnCancelButton);
        root.SetActive(false);
        return d;
    }
}

/// <summary>After a lost game: the review question first when its time has come, else what follows (the goals, the score panel).</summary>
public sealed class ReviewFirstOffer : IGameOverOffer
{
    readonly ReviewDialog _dialog;
    readonly IGameOverOffer _after;

    public ReviewFirstOffer(ReviewDialog dialog, IGameOverOffer after)
    {
        _dialog = dialog;
        _after = after;
    }

    public void Show()
    {
        if (_dialog.review.IsConditionsReached()) _dialog.Show();
        else _after?.Show();
    }

    public void Hide()
    {
        // Hides both, because which of the two was shown is not remembered. The dialog ignores the
        // call when closed; the other offer must accept a Hide without a Show.
        _dialog.Hide();
        _after?.Hide();
    }
}
