namespace BlockPuzzle.Engine;

/// <summary>
/// A tween of one value (float, int, Vector2, Vector3 or Color) read and written through a getter and a setter.
/// The start value is read when the delay is over, unless given with <see cref="TweenSetup.From{T}"/>.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly T _endArg;
    T _start, _end, _from;
    bool _hasFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration)
    {
        if (!Interpolation<T>.Supported) throw new NotSupportedException($"values of type {typeof(T).Name} cannot be tweened");
        _get = getter ?? throw new ArgumentNullException(nameof(getter));
        _set = setter ?? throw new ArgumentNullException(nameof(setter));
        _endArg = end;
        Duration = Math.Max(0f, duration);
    }

    /// <summary>The end value is an offset from the start value.</summary>
    internal bool Relative { get; set; }
    /// <summary>When positive, the duration becomes distance ÷ speed at the start.</summary>
    internal float Speed { get; set; }
    internal override bool IsSpeedBased => Speed > 0;

    /// <summary>Changes the end value once the start is known (the shortest way of a rotation).</summary>
    internal Func<T, T, T>? AdjustEnd { get; set; }

    public T StartValue => _start;
    public T EndValue => HasStarted ? _end : _endArg;

    internal void SetFrom(T value, bool applyNow)
    {
        if (HasStarted) _start = value;
        else { _from = value; _hasFrom = true; }
        if (applyNow) Write(value);
    }

    internal override bool Begin()
    {
        try { _start = _hasFrom ? _from : _get(); }
        catch (Exception e) { Log.Exception(e); return false; }
        // Only the kinds Interpolation supports are tweened (checked when the tween is made).
        _end = Relative ? Interpolation<T>.Add!(_start, _endArg) : _endArg;
        if (AdjustEnd != null) _end = AdjustEnd(_start, _end);
        if (Speed > 0) Duration = Interpolation<T>.Distance!(_start, _end) / Speed;
        return true;
    }

    internal override void Apply(float f) =>
        Write(Interpolation<T>.Lerp!(_start, _end, Easing.Evaluate(Ease, f)));

    void Write(T value)
    {
        try { _set(value); }
        catch (Exception e) { Log.Exception(e); }
    }
}
