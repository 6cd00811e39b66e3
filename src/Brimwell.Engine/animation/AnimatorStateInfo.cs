namespace Brimwell.Platform.Animation;

/// <summary>A snapshot of a layer's current state.</summary>
public readonly struct AnimatorStateInfo
{
    readonly RuntimeState _state;

    internal AnimatorStateInfo(RuntimeState state, float normalizedTime, float speedMultiplier)
    {
        _state = state;
        NormalizedTime = normalizedTime;
        SpeedMultiplier = speedMultiplier;
    }

    /// <summary>Time in loops of the state: keeps growing past 1, whether the clip loops or not.</summary>
    public float NormalizedTime { get; }
    /// <summary>Value of the state's speed parameter (1 without one).</summary>
    public float SpeedMultiplier { get; }

    public bool IsValid => _state != null;
    public string Name => _state?.ShortName;
    /// <summary>Full path, "Base Layer.PlayMode.Play".</summary>
    public string FullPath => _state?.FullPath;
    public int FullPathHash => _state?.FullPathHash ?? 0;
    public int ShortNameHash => _state?.ShortNameHash ?? 0;
    public int TagHash => _state?.TagHash ?? 0;
    /// <summary>Clip length in seconds; 0 for an empty state.</summary>
    public float Length => _state?.Length ?? 0;
    public float Speed => _state?.Speed ?? 0;
    public bool Loop => _state != null && _state.Loop;

    /// <summary>True for the short name, the full path or the path without the layer ("PlayMode.Play").</summary>
    public bool IsName(string name) =>
        _state != null && name != null && (name == _state.ShortName || name == _state.FullPath || name == _state.SubPath);

    public bool IsTag(string tag) => _state != null && tag != null && tag == _state.Tag;

    public override string ToString() => _state == null ? "(none)" : $"{_state.FullPath} @ {NormalizedTime:0.###}";
}
