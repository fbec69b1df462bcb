namespace BlockPuzzle.Engine;

/// <summary>Factory of waits.</summary>
public static class Wait
{
    /// <summary>Scaled seconds: never ends while the time scale is 0.</summary>
    public static WaitCondition Seconds(float seconds) => new ScaledSeconds(seconds);
    /// <summary>Real (unscaled) seconds.</summary>
    public static WaitCondition RealSeconds(float seconds) => new RealSecondsWait(seconds);
    public static WaitCondition Until(Func<bool> condition) => new UntilWait(condition, true);
    public static WaitCondition While(Func<bool> condition) => new UntilWait(condition, false);
    /// <summary>Resumes after the frame's late updates and drawing submission.</summary>
    public static WaitCondition EndOfFrame() => new EndOfFrameWait();
    /// <summary>One frame (the same as yielding null).</summary>
    public static WaitCondition? Frame() => null;

    sealed class ScaledSeconds(float seconds) : WaitCondition
    {
        double _end;
        internal override void Begin(World w) => _end = w.Clock.Time + seconds;
        internal override bool IsDone(World w) => w.Clock.Time >= _end - 1e-9;
    }

    sealed class RealSecondsWait(float seconds) : WaitCondition
    {
        double _end;
        internal override void Begin(World w) => _end = w.Clock.RealTime + seconds;
        internal override bool IsDone(World w) => w.Clock.RealTime >= _end - 1e-9;
    }

    sealed class UntilWait(Func<bool> condition, bool wanted) : WaitCondition
    {
        internal override bool IsDone(World w) => condition() == wanted;
    }

    sealed class EndOfFrameWait : WaitCondition
    {
        internal override bool IsDone(World w) => true;
        internal override bool AtEndOfFrame => true;
    }
}
