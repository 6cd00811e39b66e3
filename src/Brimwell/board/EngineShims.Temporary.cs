// TEMPORARY stand-ins for the drawing types (Sprite, SpriteRenderer, Rect, TextLabel, Camera,
// ParticleSystem, Sprites, UIInput) until the drawing system lands on main. Delete this file when
// it does; the board only uses the announced members of those types.
using System.Numerics;
namespace Brimwell.Platform;

public struct Rect
{
    public float X, Y, Width, Height;
    public Rect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
public sealed class Sprite { public string Name; public Vector2 Size = Vector2.One; }
public sealed class SpriteRenderer : Component
{
    public Sprite Sprite; public Color Color = Color.White; public int SortingOrder;
    public Rect Bounds { get { var p = Transform.Position; var s = (Sprite?.Size ?? Vector2.One) * new Vector2(Transform.LossyScale.X, Transform.LossyScale.Y); return new Rect(p.X - s.X / 2, p.Y - s.Y / 2, s.X, s.Y); } }
}
public sealed class TextLabel : Component { public string Text; public float FontSize, OutlineWidth; public TextAlign Alignment; public Color Color = Color.White, OutlineColor; }
public sealed class Camera : Component
{
    public static Camera Main; public float OrthographicSize = 5;
    public Vector3 ScreenToWorldPoint(Vector3 s) { var e = Engine.Screen; float h = OrthographicSize * 2, w = h * e.Width / e.Height; var p = Transform.Position; return new Vector3(p.X + (s.X / e.Width - 0.5f) * w, p.Y + (0.5f - s.Y / e.Height) * h, 0); }
}
public sealed class ParticleSystem : Component { public Gradient StartColor, ColorOverLifetime; public float Duration, StartLifetime; public void Play() { } public void Stop() { } public void Clear() { } }
public static class UIInput { public static bool TouchConsumed(int f) => false; }
public static class Sprites { public static Sprite CreateTexture(string n, int w, int h, Func<int, int, Color> f) => new Sprite { Name = n, Size = new Vector2(w / 64f, h / 64f) }; }
