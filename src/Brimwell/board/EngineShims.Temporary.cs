// TEMPORARY: stand-ins for engine pieces not yet on main; deleted as each lands.
using System.Numerics;
namespace Brimwell.Platform;

public interface IPoolable { void OnSpawned(SpawnPool pool); void OnDespawned(SpawnPool pool); }
public sealed class SpawnPool
{
    readonly Transform _root; readonly Dictionary<Prefab, Stack<GameObject>> _idle = new(); readonly HashSet<GameObject> _spawned = new();
    public SpawnPool(string name, Transform root) { Name = name; _root = root; }
    public string Name { get; }
    public void Prewarm(Prefab p, int n) { }
    public GameObject Spawn(Prefab p, Vector3 pos, Transform parent = null) { var g = Spawn(p, parent); g.Transform.Position = pos; return g; }
    public GameObject Spawn(Prefab p, Transform parent = null)
    {
        GameObject g;
        if (_idle.TryGetValue(p, out var s) && s.Count > 0) { g = s.Pop(); g.Transform.SetParent(parent ?? _root, false); g.SetActive(true); }
        else g = p.Instantiate(parent ?? _root);
        _spawned.Add(g); _owner[g] = p;
        foreach (var c in g.GetComponentsInChildren<IPoolable>()) c.OnSpawned(this);
        return g;
    }
    readonly Dictionary<GameObject, Prefab> _owner = new();
    public void Despawn(GameObject g) => Despawn(g, 0, null);
    public void Despawn(GameObject g, float d) => Despawn(g, d, null);
    public void Despawn(GameObject g, float d, Transform parent)
    {
        if (!_spawned.Remove(g)) return;
        g.SetActive(false); g.Transform.SetParent(parent ?? _root, true);
        if (!_idle.TryGetValue(_owner[g], out var s)) _idle[_owner[g]] = s = new();
        s.Push(g);
    }
    public bool IsSpawned(GameObject g) => _spawned.Contains(g);
}
public static class Pools
{
    static readonly Dictionary<string, SpawnPool> _p = new();
    public static SpawnPool Create(string name, Transform root) => _p[name] = new SpawnPool(name, root);
    public static SpawnPool Get(string name) => _p.TryGetValue(name, out var p) ? p : null;
}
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
public enum ForceMode2D { Force, Impulse }
public sealed class Rigidbody2D : Component { public float Mass, AngularDrag, GravityScale, AngularVelocity; public bool IsKinematic; public void AddForce(Vector2 f, ForceMode2D m = ForceMode2D.Force) { } }
public sealed class BoxCollider2D : Component { public Vector2 Size; }
public static class Sprites { public static Sprite CreateTexture(string n, int w, int h, Func<int, int, Color> f) => new Sprite { Name = n, Size = new Vector2(w / 64f, h / 64f) }; }
