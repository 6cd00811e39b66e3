/*
 * Fills a draw list with a fixed scene that exercises plain and rotated quads, normal and mirrored
 * sprites, and world and screen-space text. The constructor makes the sprite's texture once, and
 * each Build call reuses it while adding the items afresh. Build sets the view first in units with
 * y pointing up from the centre, and the world-space items are placed in those units.
 */
using System.Numerics;
using BTexture = Brimwell.Platform.Render.Texture2D;

namespace Brimwell.Desktop;

/// <summary>What the window shows while the game has no scenes to draw: quads, a sprite, text.</summary>
sealed class TestPattern : IDrawListSource
{
    const float PixelsPerUnit = 72f; // 10 world units from the bottom of the window to the top

    static readonly Color[] Colours =
    {
        Color.FromHex("#E8453C"), Color.FromHex("#F2B33D"), Color.FromHex("#4CB944"),
        Color.FromHex("#3C8DE8"), Color.FromHex("#9B59D0"), Color.FromHex("#EDEDED"),
    };

    static readonly Color Background = Color.FromHex("#14202E");
    static readonly Color Outline = Color.FromHex("#3C1E08");
    static readonly Color NoteColour = Color.FromHex("#A8B8C8");

    readonly BTexture _checker;

    public TestPattern()
    {
        const int n = 16;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            // Four bytes per pixel, row by row: x = 3, y = 2 starts at (2 * 16 + 3) * 4 = 140.
            int i = (y * n + x) * 4;
            // Red on the left, clear at the top: mirrored and upside-down drawing show at a glance.
            bool left = x < n / 3;
            // Integer division makes n / 3 equal 5, so columns 0 to 4 are red; likewise n / 4 is
            // 4, so rows 0 to 3 get zero alpha.
            px[i] = (byte)(left ? 230 : 250); px[i + 1] = (byte)(left ? 60 : 220); px[i + 2] = (byte)(left ? 50 : 120);
            px[i + 3] = (byte)(y < n / 4 ? 0 : 255);
        }
        _checker = new BTexture("test-marker", n, n, px);
    }

    public void Build(DrawList list)
    {
        list.ClearColor = Background;
        // The negative y scale turns y upwards, and the translation then moves the origin to the
        // centre: world (1, 1) lands 72 right of it and 72 above.
        list.View = Matrix3x2.CreateScale(PixelsPerUnit, -PixelsPerUnit) *
                    Matrix3x2.CreateTranslation(list.DesignWidth * 0.5f, list.DesignHeight * 0.5f);

        for (int i = 0; i < Colours.Length; i++)
        {
            // Add returns a reference, so the assignments below write into the list's own item,
            // not a copy.
            ref var q = ref list.Add();
            q.Kind = DrawKind.Quad;
            q.Color = Colours[i];
            // Scaling comes first so that it leaves the offsets alone: the six quads sit at x =
            // -4.5, -3 and so on up to 3.
            q.World = Matrix3x2.CreateScale(1.2f) * Matrix3x2.CreateTranslation(-4.5f + i * 1.5f, -1.5f);
        }

        // A turned quad, and the checker sprite drawn upright and mirrored.
        ref var turned = ref list.Add();
        turned.Kind = DrawKind.Quad;
        turned.Color = Colours[1].WithAlpha(0.6f);
        // Matrices apply left to right: the half-unit shift makes the point (0.5, 0.5) the pivot
        // of the 30 degree turn, and that point ends at (-6.5, 2.5).
        turned.World = Matrix3x2.CreateTranslation(-0.5f, -0.5f) * Matrix3x2.CreateRotation(MathF.PI / 6) *
                       Matrix3x2.CreateScale(1.5f) * Matrix3x2.CreateTranslation(-6.5f, 2.5f);
        for (int k = 0; k < 2; k++)
        {
            ref var s = ref list.Add();
            s.Kind = DrawKind.Sprite;
            s.Texture = _checker;
            s.SrcW = _checker.Width; s.SrcH = _checker.Height;
            s.Color = Color.White;
            // The second pass mirrors with a negative x scale; the translation follows it, so 8.5
            // itself is not flipped.
            s.World = Matrix3x2.CreateScale(k == 0 ? 1.5f : -1.5f, 1.5f) * Matrix3x2.CreateTranslation(k == 0 ? 5f : 8.5f, 1.8f);
        }

        ref var title = ref list.Add();
        title.Kind = DrawKind.Text;
        title.Text = "Brimwell";
        // World units, like the position: at 72 pixels per unit this is 86.4.
        title.FontSize = 1.2f;
        title.Align = TextAlign.Center;
        title.Position = new Vector2(0, 2.6f);
        title.Color = Color.White;
        title.OutlineColor = Outline;
        title.OutlineWidth = 0.05f;

        ref var note = ref list.Add();
        note.Kind = DrawKind.Text;
        // Takes the note out of world units, so the size, wrap width and position below are not
        // multiplied by 72.
        note.ScreenSpace = true;
        note.Text = "No scene yet: this is the desktop host's test pattern, drawn through the draw list.";
        note.FontSize = 22;
        note.WrapWidth = 600;
        note.Align = TextAlign.Center;
        note.Position = new Vector2(0, -220);
        note.Color = NoteColour;
    }
}
