using Brimwell.Presentation;

namespace Brimwell.Screens;

/// <summary>The shop as the screen flow opens it (on <c>GUIMessage.ShowShop</c>); filled by the shop.</summary>
public interface IShop
{
    void Show();
}

/// <summary>
/// The shop's place among the dialogs. When the shop shows it calls <see cref="Showing"/>: every dialog
/// that is up pushes itself onto <see cref="DialogStack"/> and hides, and a running round pauses.
/// When it hides it calls <see cref="Hidden"/>: the dialog pushed last comes back, or, with none
/// waiting, <see cref="HideShopForGame"/> lets a paused round go on.
/// </summary>
public static class ShopPlace
{
    // Heard only by the running game's handlers.
    static readonly EngineEvent<Action> _show = new(), _hideForGame = new();

    public static event Action ShowShop { add => _show.Add(value); remove => _show.Remove(value); }
    public static event Action HideShopForGame { add => _hideForGame.Add(value); remove => _hideForGame.Remove(value); }

    public static void Showing() => _show.Current?.Invoke();

    public static void Hidden()
    {
        if (DialogStack.IsEmpty()) _hideForGame.Current?.Invoke();
        else DialogStack.Swap();
    }
}

/// <summary>The door closed over the main menu makes way for the shop and closes again when it goes.</summary>
public sealed class DoorInStack : Behaviour, IDialog
{
    public Door door;
    readonly Action _onShowShop;

    public DoorInStack() => _onShowShop = HideInStack;

    protected override void OnEnable() => ShopPlace.ShowShop += _onShowShop;
    protected override void OnDisable() => ShopPlace.ShowShop -= _onShowShop;

    public void HideInStack()
    {
        if (door == null || !door.IsClosed) return;
        DialogStack.Add(this);
        door.Hide();
    }

    public void Show() => door?.Show();
}
