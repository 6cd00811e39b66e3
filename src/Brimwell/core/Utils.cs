
namespace Brimwell.Core;

/// <summary>Small shared routines of the game.</summary>
public static class Utils
{
    /// <summary>A uniformly random element of the list through the game's one generator; a one-element list gives its element.</summary>
    public static T RandomValue<T>(IReadOnlyList<T> list) => Rng.Pick(list);
}
