namespace BlockPuzzle.Engine;

/// <summary>
/// The ease curves of tweens and animation keys: progress t in [0, 1] to eased progress (0 at 0, 1 at 1; the back
/// and elastic eases leave [0, 1] in between).
/// </summary>
public static class Easing
{
    /// <summary>The ease a tween has unless told otherwise.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>The usual overshoot of the back eases (about 10 % past the end).</summary>
    public const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutElastic: return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (MathF.Tau / 3)) + 1;
            case Ease.Step: return t < 1 ? 0 : 1;
            default: return t;
        }
    }
}
