
namespace Brimwell.Tests.Board;

static class TestArt
{
    static readonly Texture2D Pixels = new("test-square", 4, 4);

    /// <summary>A one-by-one world unit sprite.</summary>
    public static Sprite Square(string name) => new(name, Pixels, pixelsPerUnit: 4);
}
