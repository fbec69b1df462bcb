/*
 * Stateless float and vector helpers; angles are in degrees, and Lerp does not clamp t.
 */
using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>Small numeric helpers used across the engine.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Rotates a 2D vector by degrees counter-clockwise.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        // Zero returns the vector untouched, skipping the trigonometry.
        if (degrees == 0) return v;
        float r = degrees * Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>Wraps an angle to [0, 360).</summary>
    public static float WrapAngle(float degrees)
    {
        // The remainder keeps the sign of the input: -450 gives -90, which the next step lifts to
        // 270.
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        // A tiny negative such as -0.000001 rounds to exactly 360 when 360 is added, so it must
        // drop to 0.
        if (a >= 360f) a -= 360f;
        return a;
    }

    public static Vector2 XY(this Vector3 v) => new(v.X, v.Y);
    public static Vector3 ToVector3(this Vector2 v, float z = 0) => new(v.X, v.Y, z);
}
