
namespace Brimwell.Core;

/// <summary>
/// A process-long object for timed sequences of code that is no scene component (the start-up loader).
/// Made on first use, kept across scene changes; a new engine (tests) gets a fresh one.
/// </summary>
public sealed class PersistentRunner : Behaviour
{
    public const string ObjectName = "PersistentRunner";

    // Per flow, so games running side by side (tests) never trade runners.
    static readonly FlowLocal<PersistentRunner> s_instance = new();

    public static PersistentRunner Instance
    {
        get
        {
            var engine = Engine.Current;
            ref var _instance = ref s_instance.Ref;
            if (_instance == null || _instance.IsDestroyed || _instance.GameObject.IsDestroyed || !ReferenceEquals(_instance.Engine, engine))
            {
                var go = new GameObject(ObjectName);
                GameObject.DontDestroyOnLoad(go);
                _instance = go.AddComponent<PersistentRunner>();
            }
            return _instance;
        }
    }
}

/// <summary>Keeps its object (by its root) out of the unloading at scene changes.</summary>
public sealed class Persistent : Behaviour
{
    protected override void Awake() => GameObject.DontDestroyOnLoad(GameObject);
}
