
namespace Brimwell.Core;

/// <summary>
/// A process-long object for timed sequences of code that is no scene component (the start-up loader).
/// Made on first use, kept across scene changes; a new engine (tests) gets a fresh one.
/// </summary>
public sealed class PersistentRunner : Behaviour
{
    public const string ObjectName = "PersistentRunner";

    static PersistentRunner _instance;

    public static PersistentRunner Instance
    {
        get
        {
            var engine = Engine.Current;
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
