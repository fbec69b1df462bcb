using System.Numerics;

namespace BlockPuzzle.Engine;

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
