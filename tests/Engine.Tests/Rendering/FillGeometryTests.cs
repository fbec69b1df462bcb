/*
 * Checks the shapes used for partly filled images, as radial fans and cropped rectangles, in a
 * unit square whose y axis points down.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Rendering;

public class FillGeometryTests
{
    /// <summary>
    /// Sums the triangles that share fan[0], each half the cross product of two edges. Abs makes
    /// the result independent of the turning direction, and fewer than three points give 0.
    /// </summary>
    static float Area(List<Vector2> fan)
    {
        float a = 0;
        for (int i = 1; i < fan.Count - 1; i++)
        {
            var u = fan[i] - fan[0];
            var v = fan[i + 1] - fan[0];
            a += MathF.Abs(u.X * v.Y - u.Y * v.X) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(0.25f, 0, true)]
    [InlineData(0.5f, 2, false)]
    [InlineData(0.75f, 1, true)]
    [InlineData(0.125f, 3, false)]
    [InlineData(1f, 0, true)]
    public void RadialFanCoversTheFilledShareOfTheSquare(float amount, int origin, bool clockwise)
    {
        var fan = FillGeometry.RadialFan(amount, origin, clockwise);
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        // The unit square has area 1, so the fan's area equals the fill amount itself.
        Assert.Equal(amount, Area(fan), 3);
    }

    [Fact]
    public void RadialFanStartsAtItsOriginAndTurnsTheAskedWay()
    {
        // A quarter turn from the bottom centre (0.5, 1) ends at the left edge's middle (0, 0.5);
        // cw[1] is the start of the sweep and cw[^1] its end.
        var cw = FillGeometry.RadialFan(0.25f, 0, clockwise: true);   // from the bottom, clockwise on screen: towards the left
        Near(new Vector2(0.5f, 1f), cw[1]);
        Near(new Vector2(0f, 0.5f), cw[^1]);
        var ccw = FillGeometry.RadialFan(0.25f, 2, clockwise: false); // from the top, counter-clockwise: towards the left
        Near(new Vector2(0.5f, 0f), ccw[1]);
        Assert.Equal(0f, ccw[^1].X, 4);
        Assert.Empty(FillGeometry.RadialFan(0, 0, true));
    }

    static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, 1, 0.7f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 0.7f, 1f, 1f)]   // from the bottom (unit square y points down)
    [InlineData(FillMethod.Vertical, 1, 0f, 0f, 1f, 0.3f)]
    public void LinearFillsCropFromTheirOrigin(FillMethod method, int origin, float x0, float y0, float x1, float y1)
    {
        var r = FillGeometry.LinearRect(method, 0.3f, origin);
        Assert.Equal(x0, r.X0, 4); Assert.Equal(y0, r.Y0, 4); Assert.Equal(x1, r.X1, 4); Assert.Equal(y1, r.Y1, 4);
    }
}
