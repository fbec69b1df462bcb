namespace BlockPuzzle.Engine;

/// <summary>The fluent settings of tweens; each returns the tween itself, so calls chain.</summary>
public static class TweenSetup
{
    public static T WithEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.Ease = ease;
        return tween;
    }

    /// <summary>Waits this many seconds before starting (the start values are read after the wait).</summary>
    public static T WithDelay<T>(this T tween, float seconds) where T : Tween
    {
        tween.Delay = Math.Max(0f, seconds);
        return tween;
    }

    /// <summary>Plays count loops (-1 without end), restarting or going there and back.</summary>
    public static T WithLoops<T>(this T tween, int count, LoopMode mode = LoopMode.Restart) where T : Tween
    {
        tween.Loops = count < 0 ? -1 : Math.Max(1, count);
        tween.LoopMode = mode;
        return tween;
    }

    /// <summary>Advances with real time, so that a time scale of 0 does not stop it.</summary>
    public static T IgnoreTimeScale<T>(this T tween, bool ignore = true) where T : Tween
    {
        tween.IgnoresTimeScale = ignore;
        return tween;
    }

    /// <summary>Sets what the tween belongs to (kill by target; the tween dies with a destroyed scene target).</summary>
    public static T WithTarget<T>(this T tween, object target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Adds an action run when the tween completes (not when it is killed without completing).</summary>
    public static T OnComplete<T>(this T tween, Action action) where T : Tween
    {
        if (action != null) tween.AddOnComplete(action);
        return tween;
    }

    /// <summary>Adds an action run after every update of the tween.</summary>
    public static T OnStep<T>(this T tween, Action action) where T : Tween
    {
        if (action != null) tween.AddOnStep(action);
        return tween;
    }

    /// <summary>Keeps the tween alive after it completes, so that it can be rewound and played again.</summary>
    public static T KeepAfterComplete<T>(this T tween) where T : Tween
    {
        tween.KeepAfterCompleting = true;
        return tween;
    }

    /// <summary>Starts from this value instead of the current one; by default the value is shown at once.</summary>
    public static ValueTween<TValue> From<TValue>(this ValueTween<TValue> tween, TValue start, bool applyNow = true) where TValue : struct
    {
        tween.SetFrom(start, applyNow);
        return tween;
    }

    /// <summary>Reads the end value as an offset from the start value.</summary>
    public static ValueTween<TValue> Relative<TValue>(this ValueTween<TValue> tween) where TValue : struct
    {
        tween.Relative = true;
        return tween;
    }

    /// <summary>Moves at a constant speed (units per second) instead of in a fixed time.</summary>
    public static ValueTween<TValue> AtSpeed<TValue>(this ValueTween<TValue> tween, float unitsPerSecond) where TValue : struct
    {
        if (!(unitsPerSecond > 0)) throw new ArgumentOutOfRangeException(nameof(unitsPerSecond), "the speed must be positive");
        if (tween.Parent != null) throw new InvalidOperationException("a tween in a sequence cannot be speed-based");
        tween.Speed = unitsPerSecond;
        return tween;
    }
}
