namespace BlockPuzzle.Servers.Wheel;

/// <summary>One segment of the wheel: the fragments it awards and its weight in the draw's chance.</summary>
public sealed class WheelSegment
{
    /// <summary>Fragments a draw that lands here awards (0 only for the last segment, the one without a prize).</summary>
    public int Fragments { get; set; }

    /// <summary>Relative chance of landing here: a segment of weight 20 is twice as likely as one of 10; 0 never.</summary>
    public int Weight { get; set; }
}
