using System.Numerics;

namespace BlockPuzzle.Engine;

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
