using Brimwell.Core;

namespace Brimwell.Board;

/// <summary>
/// The board's look: block faces by type from the sprite bundle, and the colours of their
/// explosions. Every colour has its own emblem (circle, leaf, diamond, star; a gem for golden),
/// so colours can be told apart without colour vision.
/// </summary>
public static class BoardArt
{
    public static readonly Color BlueColor = Color.FromHex("#3F7FE6");
    public static readonly Color GreenColor = Color.FromHex("#4FB83C");
    public static readonly Color RedColor = Color.FromHex("#DB4538");
    public static readonly Color WhiteColor = Color.FromHex("#ECE7DA");
    public static readonly Color GoldenColor = Color.FromHex("#F4B533");

    public static Color BaseColor(BlockClick.Type type) => type switch
    {
        BlockClick.Type.Blue => BlueColor,
        BlockClick.Type.Green => GreenColor,
        BlockClick.Type.Red => RedColor,
        BlockClick.Type.White => WhiteColor,
        BlockClick.Type.Golden => GoldenColor,
        _ => Color.Magenta,
    };

    /// <summary>The explosion of a type: a bright flash of its colour fading out.</summary>
    public static Gradient ExplodeGradient(BlockClick.Type type)
    {
        var c = BaseColor(type);
        var light = Color.Lerp(c, Color.White, 0.6f);
        return new Gradient(new Gradient.Key(0, light), new Gradient.Key(0.35f, c), new Gradient.Key(1, c.WithAlpha(0)));
    }

    /// <summary>The faces of a block type; the block picks one at random each time it is given the type.</summary>
    public static List<Sprite> Faces(BlockClick.Type type)
    {
        var names = SpriteNames.BlockFaces(type.ToString());
        var faces = new List<Sprite>(names.Length);
        foreach (var n in names) faces.Add(Sprites.Get(n));
        if (faces.Count == 0) faces.Add(Sprites.Get("block_" + type.ToString().ToLowerInvariant() + "_0"));
        return faces;
    }
}
