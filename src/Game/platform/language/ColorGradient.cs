/*
 * Blends between the two keys around a position, accepting keys in any order and holding the end
 * colours outside their range.
 */
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game;

/// <summary>A colour gradient: keys of (position in [0, 1], colour), evaluated with linear blending.</summary>
public sealed class ColorGradient
{
    public (float Time, Color Color)[] Keys = { (0f, Color.White), (1f, Color.White) };

    public Color Evaluate(float t)
    {
        if (Keys == null || Keys.Length == 0) return Color.White;
        var keys = Keys.OrderBy(k => k.Time).ToArray();
        if (t <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].Time) continue;
            float span = keys[i].Time - keys[i - 1].Time;
            // With keys at 0.2 and 0.6, t = 0.3 gives 0.1 / 0.4, a quarter of the way.
            return span <= 0 ? keys[i].Color : Color.Lerp(keys[i - 1].Color, keys[i].Color, (t - keys[i - 1].Time) / span);
        }
        return keys[^1].Color;
    }
}
