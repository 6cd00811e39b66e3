namespace Brimwell.Presentation;

// The scenery calls out to parties built later (the tutorial). Each is a
// small interface here; a null field means the party is not there and the call is skipped.

/// <summary>The tutorial as the guide's animation states see it; filled by the tutorial.</summary>
public interface ITutorialGreeting
{
    void Greeting();
}
