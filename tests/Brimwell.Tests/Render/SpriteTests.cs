/*
 * Checks the geometry and lookup that drawing rests on: world bounds of sprite renderers, the edge
 * rules of Rect, placeholders for missing sprites and the row order of generated textures. The
 * bounds tests place a sprite through its transform and compare the resulting rectangle within a
 * small tolerance. The lookup test also listens to the log through a sink of its own, since the
 * number of warnings is part of what it checks.
 */
using System.Numerics;
using Xunit;

namespace Brimwell.Tests.Render;

public class SpriteTests
{
    /// <summary>
    /// At the default 100 pixels per unit, a sprite of 100x50 measures 1x0.5 units. Leaving out the
    /// pivot gives a centred sprite, which the parent transform test counts on.
    /// </summary>
    static Sprite MakeSprite(int w, int h, float ppu = 100, Vector2? pivot = null) =>
        new("s", new Texture2D("t", w, h), pivot: pivot, pixelsPerUnit: ppu);

    /// <summary>
    /// Rotated bounds pass through sines and cosines in float, so each of the four numbers may be
    /// off by just under 1e-4.
    /// </summary>
    static void Near(Rect expected, Rect actual)
    {
        Assert.True(MathF.Abs(expected.XMin - actual.XMin) < 1e-4f && MathF.Abs(expected.YMin - actual.YMin) < 1e-4f
            && MathF.Abs(expected.Width - actual.Width) < 1e-4f && MathF.Abs(expected.Height - actual.Height) < 1e-4f,
            $"expected {expected}, got {actual}");
    }

    [Theory]
    // sprite px, pivot, position, rotation, scale, expected bounds
    [InlineData(100, 50, 0.5f, 0.5f, 2f, 3f, 0f, 1f, 1f, 1.5f, 2.75f, 1f, 0.5f)]
    [InlineData(100, 50, 0f, 0f, 2f, 3f, 0f, 1f, 1f, 2f, 3f, 1f, 0.5f)]
    [InlineData(100, 50, 0.5f, 0.5f, 0f, 0f, 0f, 2f, 3f, -1f, -0.75f, 2f, 1.5f)]
    [InlineData(100, 50, 0.5f, 0.5f, 0f, 0f, 90f, 1f, 1f, -0.25f, -0.5f, 0.5f, 1f)]
    [InlineData(100, 100, 0.5f, 0.5f, 0f, 0f, 45f, 1f, 1f, -0.70711f, -0.70711f, 1.41421f, 1.41421f)]
    [InlineData(100, 100, 0f, 0f, 0f, 0f, 90f, 1f, 1f, -1f, 0f, 1f, 1f)] // turns about the pivot
    [InlineData(100, 50, 0.5f, 0.5f, 0f, 0f, 0f, -1f, 1f, -0.5f, -0.25f, 1f, 0.5f)] // mirrored by scale
    public void Bounds_follow_pivot_rotation_and_scale(int pw, int ph, float px, float py, float x, float y, float rot, float sx, float sy,
        float ex, float ey, float ew, float eh)
    {
        using var host = new HeadlessHost();
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        sr.Sprite = MakeSprite(pw, ph, pivot: new Vector2(px, py));
        sr.Transform.Position = new Vector3(x, y, 0);
        sr.Transform.LocalRotation = rot;
        sr.Transform.LocalScale = new Vector3(sx, sy, 1);
        // Bounds are the upright rectangle around the turned sprite. A unit square at 45 degrees
        // needs its diagonal, 1.41421, and one turned 90 degrees about its lower left pivot lands
        // on x from -1 to 0. A negative scale still gives a positive width.
        Near(new Rect(ex, ey, ew, eh), sr.Bounds);
    }

    [Fact]
    public void Bounds_use_parent_transform_size_override_and_ignore_flips()
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var sr = new GameObject("c", parent.Transform).AddComponent<SpriteRenderer>();
        sr.Sprite = MakeSprite(64, 64, ppu: 64);
        sr.Transform.LocalPosition = new Vector3(1, 0, 0);
        // The parent's scale applies to the child's offset as well as its size: the centre is 10 +
        // 2 * 1 = 12 and the width 1 * 2, so x runs from 11 to 13.
        Near(new Rect(11, -1, 2, 2), sr.Bounds);
        sr.FlipX = true; sr.FlipY = true;
        Near(new Rect(11, -1, 2, 2), sr.Bounds);
        sr.Size = new Vector2(0.5f, 1);
        // The size override is in local units and is scaled by the parent too: 0.5x1 becomes 1x2,
        // still centred on x = 12.
        Near(new Rect(11.5f, -1, 1, 2), sr.Bounds);
        sr.ResetSize();
        Assert.Equal(new Vector2(1, 1), sr.Size);
    }

    /// <summary>
    /// The tested rectangle spans 0 to 2 by 0 to 1. Both ends belong to it, with no tolerance
    /// beyond them: 0.0001 outside is already out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]     // corners and edges are inside
    [InlineData(2f, 1f, true)]
    [InlineData(2f, 0.5f, true)]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 0.5f, true)]
    [InlineData(-0.0001f, 0.5f, false)]
    [InlineData(2.0001f, 0.5f, false)]
    [InlineData(1f, 1.0001f, false)]
    public void Rect_contains_includes_edges(float x, float y, bool inside) =>
        Assert.Equal(inside, new Rect(0, 0, 2, 1).Contains(new Vector2(x, y)));

    [Theory]
    [InlineData(1f, 0f, 2f, 1f, true)]
    [InlineData(2f, 0f, 1f, 1f, false)] // sharing an edge is not overlapping
    [InlineData(-1f, -1f, 4f, 4f, true)]
    [InlineData(0f, 1.5f, 1f, 1f, false)]
    public void Rect_overlaps(float x, float y, float w, float h, bool expected)
    {
        var a = new Rect(0, 0, 2, 1); var b = new Rect(x, y, w, h);
        // Overlap must not depend on which rectangle asks. Unlike Contains, it needs shared area,
        // so a common edge is not enough.
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void Missing_sprite_is_a_magenta_placeholder_warned_once_per_name()
    {
        using var host = new HeadlessHost();
        var log = new MemoryLogSink();
        // Log is static and outlives the test, so the sink is taken off again in the finally
        // block, even when an assertion throws.
        Log.AddSink(log);
        try
        {
            var a = Sprites.Get("nope");
            var again = Sprites.Get("nope");
            var b = Sprites.Get("other");
            Assert.Same(a, again);
            Assert.True(a.IsPlaceholder);
            Assert.Equal((32, 32), (a.Texture.Width, a.Texture.Height));
            Assert.Equal(new byte[] { 255, 0, 255, 255 }, a.Texture.Pixels[..4]);
            Assert.Equal(1, log.Count(LogLevel.Warning, "Missing sprite: nope"));
            Assert.Equal(1, log.Count(LogLevel.Warning, "Missing sprite: other"));
            Assert.NotSame(a, b);
            // Each missing name gets a placeholder sprite of its own, but they share a single
            // texture.
            Assert.Same(a.Texture, b.Texture);
            // Adding the real sprite later replaces the stand-in.
            var real = Sprites.CreateSprite("nope", 2, 2, (x, y) => Color.White);
            Assert.Same(real, Sprites.Get("nope"));
            // The count stays at the two earlier warnings: finding the real sprite adds none.
            Assert.Equal(2, log.Count(LogLevel.Warning, "Missing sprite:"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Procedural_texture_rows_start_at_the_top()
    {
        using var host = new HeadlessHost();
        var tex = Sprites.CreateTexture("grad", 2, 2, (x, y) => y == 0 ? Color.Red : Color.Blue);
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, tex.Pixels[..4]);
        // A row of two pixels takes 8 bytes at four bytes each, so byte 8 begins the second row,
        // the one generated with y = 1.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, tex.Pixels[8..12]);
        Assert.Equal(1, tex.Version);
    }
}
