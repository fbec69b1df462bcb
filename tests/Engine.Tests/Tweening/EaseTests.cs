/*
 * Checks the easing curves by value: each listed curve at one inner point and at both ends, and
 * the back eases by sampling their overshoot.
 */
using BlockPuzzle.Engine;

namespace BlockPuzzle.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Curve, time and expected value. InBack at 0.5 is 2.70158 × 0.125 − 1.70158 × 0.25 =
    /// −0.0876975; OutElastic there is 2^−5 × sin 150° + 1 = 1.015625.
    /// </summary>
    public static TheoryData<Ease, float, float> Points => new()
    {
        { Ease.Linear, 0.5f, 0.5f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutSine, 0.5f, 0.5f },
        // The back eases with the usual overshoot of 1.70158: c3 t³ − c1 t², mirrored for the out-ease.
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        // 2^(−10 t) sin((10 t − 0.75) 2π/3) + 1; a step holds 0 until the end.
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.Step, 0.5f, 0f },
    };

    [Theory, MemberData(nameof(Points))]
    public void CurveHasItsValueAtTheMiddleAndStartsAtZeroAndEndsAtOne(Ease ease, float t, float expected)
    {
        // Compared to five decimals, as the curves are computed in floats.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void BackEasesOvershootByAboutTenPercentAndTheDefaultIsOutQuad()
    {
        float max = float.MinValue, min = float.MaxValue;
        // Samples 1001 points, ends included, which is fine enough to catch the peak within the
        // tolerance of 0.001.
        for (int i = 0; i <= 1000; i++)
        {
            max = Math.Max(max, Easing.Evaluate(Ease.OutBack, i / 1000f));
            min = Math.Min(min, Easing.Evaluate(Ease.InBack, i / 1000f));
        }
        Assert.InRange(max, 1.099f, 1.101f);
        Assert.InRange(min, -0.101f, -0.099f);
        Assert.Equal(Ease.OutQuad, Easing.Default);
    }
}
