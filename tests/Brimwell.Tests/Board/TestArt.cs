using Brimwell.Platform;

namespace Brimwell.Tests.Board;

static class TestArt
{
    /// <summary>A one-by-one world unit sprite.</summary>
    public static Sprite Square(string name) => new Sprite { Name = name };
}
