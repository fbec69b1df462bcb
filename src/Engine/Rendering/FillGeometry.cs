using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>The part of a quad's unit square ((0,0) top left) that a fill shows, for backends that draw fills.</summary>
public static class FillGeometry
{
    /// <summary>
    /// The shown rectangle of a horizontal or vertical fill, in unit-square coordinates (x0, y0, x1, y1).
    /// Horizontal origin 0 fills from the left, 1 from the right; vertical origin 0 from the bottom, 1 from the top.
    /// </summary>
    public static (float X0, float Y0, float X1, float Y1) LinearRect(FillMethod method, float amount, int origin)
    {
        float a = MathUtil.Clamp01(amount);
        return method switch
        {
            FillMethod.Horizontal => origin == 1 ? (1 - a, 0, 1, 1) : (0, 0, a, 1),
            FillMethod.Vertical => origin == 1 ? (0, 0, 1, a) : (0, 1 - a, 1, 1),
            _ => (0, 0, 1, 1),
        };
    }

    /// <summary>
    /// The shown part of a radial fill as a fan: the first point is the centre, the others run along the square's
    /// edge from the origin side over amount × 360 degrees, clockwise on screen when asked. Empty for amount 0.
    /// Origin: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public static List<Vector2> RadialFan(float amount, int origin, bool clockwise, List<Vector2>? into = null)
    {
        var pts = into ?? new List<Vector2>();
        pts.Clear();
        float a = MathUtil.Clamp01(amount);
        if (a <= 0) return pts;
        // Screen angles (y down): 0 right, 90 down (bottom), 180 left, 270 top; clockwise on screen increases.
        float start = origin switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        float sweep = a * 360f * (clockwise ? 1 : -1);
        var centre = new Vector2(0.5f, 0.5f);
        pts.Add(centre);
        pts.Add(EdgePoint(start));
        // Corners sit at 45 + 90k degrees: include every corner strictly inside the sweep.
        float end = start + sweep;
        float step = clockwise ? 90 : -90;
        float corner = clockwise ? MathF.Floor((start - 45) / 90) * 90 + 45 + 90 : MathF.Ceiling((start - 45) / 90) * 90 + 45 - 90;
        while (clockwise ? corner < end : corner > end)
        {
            pts.Add(EdgePoint(corner));
            corner += step;
        }
        pts.Add(EdgePoint(end));
        return pts;
    }

    /// <summary>Where a ray from the centre at a screen angle meets the unit square's edge.</summary>
    static Vector2 EdgePoint(float degrees)
    {
        float r = degrees * MathUtil.Deg2Rad;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + d / m * 0.5f;
    }
}
