namespace Brimwell.Presentation;

// The scenery calls out to parties built later (the tutorial, the shop). Each is a
// small interface here; a null field means the party is not there and the call is skipped.

/// <summary>The tutorial as the guide's animation states see it; filled by the tutorial.</summary>
public interface ITutorialGreeting
{
    void Greeting();
}

/// <summary>The shop's show notification; filled by the shop.</summary>
public interface IShowShopSource
{
    event Action ShowShop;
}

/// <summary>Where the scenery finds the later parties; set by the scene that assembles them.</summary>
public static class PresentationLinks
{
    // Per flow, so each test's scene links its own shop; the game has one flow.
    static readonly FlowLocal<IShowShopSource> s_shop = new();
    public static IShowShopSource Shop { get => s_shop.Value; set => s_shop.Value = value; }
}
