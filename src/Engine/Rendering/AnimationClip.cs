using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>What an animation track drives on its target object.</summary>
public enum AnimatedProperty { LocalPosition, LocalScale, LocalRotation, Alpha, Color, Active }

/// <summary>One keyframe: a time in seconds, a value (x only for one-number properties) and the ease into it from the key before.</summary>
public readonly record struct AnimKey(float Time, Vector4 Value, Ease Ease = Ease.Linear)
{
    public static implicit operator AnimKey((float Time, float Value) k) => new(k.Time, new Vector4(k.Value, k.Value, k.Value, k.Value));
    public static implicit operator AnimKey((float Time, float Value, Ease Ease) k) => new(k.Time, new Vector4(k.Value, k.Value, k.Value, k.Value), k.Ease);
    public static implicit operator AnimKey((float Time, Vector3 Value) k) => new(k.Time, new Vector4(k.Value, 0));
    public static implicit operator AnimKey((float Time, Vector3 Value, Ease Ease) k) => new(k.Time, new Vector4(k.Value, 0), k.Ease);
    public static implicit operator AnimKey((float Time, Color Value) k) => new(k.Time, new Vector4(k.Value.R, k.Value.G, k.Value.B, k.Value.A));
    public static implicit operator AnimKey((float Time, Color Value, Ease Ease) k) => new(k.Time, new Vector4(k.Value.R, k.Value.G, k.Value.B, k.Value.A), k.Ease);
}

/// <summary>Keyframes of one property of one object, found by a '/'-separated path below the animator ("" itself).</summary>
public sealed class AnimationTrack
{
    public AnimationTrack(AnimatedProperty property, string path, AnimKey[] keys)
    {
        if (keys == null || keys.Length == 0) throw new ArgumentException("a track needs keys");
        Property = property;
        Path = path ?? "";
        Keys = keys.OrderBy(k => k.Time).ToArray();
    }

    public AnimatedProperty Property { get; }
    public string Path { get; }
    public AnimKey[] Keys { get; }
    public float End => Keys[^1].Time;

    /// <summary>The value at a time: held before the first key and after the last.</summary>
    public Vector4 Sample(float t)
    {
        var k = Keys;
        if (t <= k[0].Time) return k[0].Value;
        if (t >= k[^1].Time) return k[^1].Value;
        int i = 1;
        while (k[i].Time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.Time - a.Time;
        float u = span <= 0 ? 1 : (t - a.Time) / span;
        return Vector4.Lerp(a.Value, b.Value, Easing.Evaluate(b.Ease, MathUtil.Clamp01(u)));
    }
}

/// <summary>
/// An animation state: keyframed tracks on the animator's object and its descendants, plus calls at given
/// times (which can start tweens, sounds or anything else). Built fluently:
/// <c>new AnimationClip("Show").Scale("", (0f, 0.5f), (0.3f, 1f, Ease.OutBack)).Fade("Panel", (0f, 0f), (0.2f, 1f))</c>.
/// </summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> _tracks = new();
    readonly List<(float Time, Action<Animator> Call)> _events = new();
    float? _length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }
    /// <summary>The state played when this one ends (not looping); null to hold the last pose.</summary>
    public string Next { get; set; }
    public IReadOnlyList<AnimationTrack> Tracks => _tracks;
    internal List<(float Time, Action<Animator> Call)> Events => _events;

    /// <summary>Seconds of the state: as set, else the last key or call.</summary>
    public float Length
    {
        get
        {
            if (_length is float l) return l;
            float end = 0;
            foreach (var t in _tracks) end = MathF.Max(end, t.End);
            foreach (var e in _events) end = MathF.Max(end, e.Time);
            return end;
        }
        set => _length = MathF.Max(0, value);
    }

    public AnimationClip Track(AnimatedProperty property, string path, params AnimKey[] keys)
    {
        _tracks.Add(new AnimationTrack(property, path, keys));
        return this;
    }

    /// <summary>Uniform local scale (x of each key).</summary>
    public AnimationClip Scale(string path, params AnimKey[] keys) => Track(AnimatedProperty.LocalScale, path, keys);
    /// <summary>Local position (x, y, z of each key).</summary>
    public AnimationClip Move(string path, params AnimKey[] keys) => Track(AnimatedProperty.LocalPosition, path, keys);
    /// <summary>Local z rotation in degrees.</summary>
    public AnimationClip Rotate(string path, params AnimKey[] keys) => Track(AnimatedProperty.LocalRotation, path, keys);
    /// <summary>Opacity of the target's fadable or coloured component.</summary>
    public AnimationClip Fade(string path, params AnimKey[] keys) => Track(AnimatedProperty.Alpha, path, keys);
    /// <summary>Colour of the target's coloured component.</summary>
    public AnimationClip Tint(string path, params AnimKey[] keys) => Track(AnimatedProperty.Color, path, keys);

    /// <summary>Shows (value ≥ 0.5) or hides the target from each key's time on.</summary>
    public AnimationClip Show(string path, params AnimKey[] keys)
    {
        var stepped = keys.Select(k => k with { Ease = Ease.Step }).ToArray();
        return Track(AnimatedProperty.Active, path, stepped);
    }

    /// <summary>Calls an action when the state's time passes the given second (at 0: as soon as it is played).</summary>
    public AnimationClip On(float time, Action<Animator> call)
    {
        _events.Add((MathF.Max(0, time), call ?? throw new ArgumentNullException(nameof(call))));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip WithLength(float seconds) { Length = seconds; return this; }
    public AnimationClip Then(string next) { Next = next; return this; }
}
