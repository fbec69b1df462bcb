using System.Numerics;

namespace BlockPuzzle.Engine;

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
    public string? Next { get; set; }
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
