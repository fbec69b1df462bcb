/*
 * Picks the delegates that blend, add and measure values of T, once for each closed type such as
 * Interpolation<float>. The static constructor compares T with five handled types and fills all
 * three fields together. For any other struct it returns early and they stay null, so check
 * Supported before calling them.
 */
using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>Blending, adding and measuring the value kinds a tween can animate.</summary>
internal static class Interpolation<T> where T : struct
{
    public static readonly Func<T, T, float, T>? Lerp;
    public static readonly Func<T, T, T>? Add;
    public static readonly Func<T, T, float>? Distance;

    static Interpolation()
    {
        object lerp, add, dist;
        if (typeof(T) == typeof(float))
        {
            // t is not clamped: from 0 to 10, t = 1.1 gives 11.
            lerp = (Func<float, float, float, float>)((a, b, t) => a + (b - a) * t);
            add = (Func<float, float, float>)((a, b) => a + b);
            dist = (Func<float, float, float>)((a, b) => MathF.Abs(b - a));
        }
        else if (typeof(T) == typeof(int))
        {
            // Subtracting as double keeps a wide int range from overflowing; halves round away
            // from zero, so 0 to 5 at t = 0.5 gives 3.
            lerp = (Func<int, int, float, int>)((a, b, t) => (int)Math.Round(a + ((double)b - a) * t, MidpointRounding.AwayFromZero));
            add = (Func<int, int, int>)((a, b) => a + b);
            dist = (Func<int, int, float>)((a, b) => MathF.Abs((float)b - a));
        }
        else if (typeof(T) == typeof(Vector2))
        {
            lerp = (Func<Vector2, Vector2, float, Vector2>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector2, Vector2, Vector2>)((a, b) => a + b);
            dist = (Func<Vector2, Vector2, float>)Vector2.Distance;
        }
        else if (typeof(T) == typeof(Vector3))
        {
            lerp = (Func<Vector3, Vector3, float, Vector3>)((a, b, t) => a + (b - a) * t);
            add = (Func<Vector3, Vector3, Vector3>)((a, b) => a + b);
            dist = (Func<Vector3, Vector3, float>)Vector3.Distance;
        }
        else if (typeof(T) == typeof(Color))
        {
            lerp = (Func<Color, Color, float, Color>)Color.Lerp;
            add = (Func<Color, Color, Color>)((a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A));
            // Alpha weighs as much as a colour channel; a change of 1 in R, G and B alone measures
            // about 1.73.
            dist = (Func<Color, Color, float>)((a, b) =>
                new Vector4(b.R - a.R, b.G - a.G, b.B - a.B, b.A - a.A).Length());
        }
        else return;
        // C# has no direct cast from Func<float, ...> to Func<T, ...>, hence the detour through
        // object; it succeeds because the branch taken proved T.
        Lerp = (Func<T, T, float, T>)lerp;
        Add = (Func<T, T, T>)add;
        Distance = (Func<T, T, float>)dist;
    }

    public static bool Supported => Lerp != null;
}
