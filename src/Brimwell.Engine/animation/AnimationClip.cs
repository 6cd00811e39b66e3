namespace Brimwell.Platform.Animation;

/// <summary>What a track of a clip drives.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    ScaleX,
    ScaleY,
    /// <summary>Local rotation about z, degrees.</summary>
    Rotation,
    /// <summary>GameObject.SetActive; a step key (value ≥ 0.5 is active).</summary>
    Active,
    /// <summary>A float setter registered on the Animator with BindFloat.</summary>
    Float,
    /// <summary>A colour alpha through a float setter registered with BindFloat; clamped to 0..1.</summary>
    Alpha,
    /// <summary>A sprite frame index through an int setter registered with BindInt; step keys.</summary>
    SpriteFrame,
}

/// <summary>One key of a track: a time in seconds from the clip start and a value.</summary>
public readonly struct Keyframe
{
    public readonly float Time;
    public readonly float Value;
    public Keyframe(float time, float value) { Time = time; Value = value; }
    public static implicit operator Keyframe((float time, float value) k) => new(k.time, k.value);
}

/// <summary>
/// Keys for one property. Transform and Active tracks act on the object found by <see cref="Path"/>
/// ("Child/Grandchild", empty for the animated object itself); setter tracks call the setter
/// registered on the Animator under <see cref="SetterName"/>.
/// </summary>
public sealed class AnimationTrack
{
    public AnimationTrack(AnimatedProperty property, string pathOrSetter, Keyframe[] keys)
    {
        Property = property;
        if (IsSetter(property)) { SetterName = pathOrSetter; Path = ""; }
        else Path = pathOrSetter ?? "";
        Keys = keys ?? Array.Empty<Keyframe>();
        for (int i = 1; i < Keys.Length; i++)
            if (Keys[i].Time < Keys[i - 1].Time) throw new ArgumentException("keys must be sorted by time");
        PathParts = Path.Length == 0 ? Array.Empty<string>() : Path.Split('/');
    }

    public AnimatedProperty Property { get; }
    public string Path { get; }
    public string SetterName { get; }
    public Keyframe[] Keys { get; }
    internal string[] PathParts { get; }

    /// <summary>True when the values jump from key to key instead of blending.</summary>
    public bool IsStep => Property == AnimatedProperty.Active || Property == AnimatedProperty.SpriteFrame;

    internal static bool IsSetter(AnimatedProperty p) => p >= AnimatedProperty.Float;

    /// <summary>Value at a time in seconds: linear between keys (step for bool and frame tracks), held outside them.</summary>
    public float Evaluate(float time)
    {
        var k = Keys;
        if (k.Length == 0) return 0;
        if (time <= k[0].Time) return k[0].Value;
        if (time >= k[^1].Time) return k[^1].Value;
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid; else hi = mid;
        }
        if (IsStep) return k[lo].Value;
        float span = k[hi].Time - k[lo].Time;
        if (span <= 0) return k[hi].Value;
        return k[lo].Value + (k[hi].Value - k[lo].Value) * ((time - k[lo].Time) / span);
    }
}

/// <summary>An animation asset: a length in seconds, looping or not, and keyed tracks.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public float Length { get; set; }
    public bool Loop { get; set; }
    public List<AnimationTrack> Tracks { get; } = new();

    /// <summary>Adds a track; pathOrSetter is the child path for transform/active tracks, the setter name otherwise.</summary>
    public AnimationClip Add(AnimatedProperty property, string pathOrSetter, params Keyframe[] keys)
    {
        Tracks.Add(new AnimationTrack(property, pathOrSetter, keys));
        return this;
    }

    public override string ToString() => Name;
}
