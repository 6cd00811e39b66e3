namespace Brimwell.Presentation;

// The scenery calls out to parties built later (the tutorial, the shop, the dialog stack). Each is a
// small interface here; a null field means the party is not there and the call is skipped.

/// <summary>The tutorial as the guide's animation states see it (Tutorial.Greeting).</summary>
public interface ITutorialGreeting
{
    void Greeting();
}

/// <summary>The shop's static show notification (Shop.ShowShop).</summary>
public interface IShowShopSource
{
    event Action ShowShop;
}

/// <summary>The dialog stack (DialogStack.Add): the door puts itself on it when the shop opens.</summary>
public interface IDialogStack
{
    void Add(Door dialog);
}

/// <summary>Where the scenery finds the later parties; set by the scene that assembles them.</summary>
public static class PresentationLinks
{
    public static IShowShopSource Shop;
    public static IDialogStack DialogStack;
}
