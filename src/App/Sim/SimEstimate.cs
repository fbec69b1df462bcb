namespace BlockPuzzle.App.Sim;

/// <summary>
/// A figure of one variant: its estimate with its 95 % interval, and (for every variant after the family's first)
/// the difference to the first with its interval, the p-value of "no difference", that p adjusted for every
/// difference of the family tested at once (Holm), and the mark: +1 higher, −1 lower, 0 not marked.
/// </summary>
public sealed class SimEstimate
{
    public SimFigure Figure { get; init; }
    public int Variant { get; init; }
    public double Estimate { get; init; }
    public double Low { get; init; } = double.NaN;
    public double High { get; init; } = double.NaN;
    public bool IsBase { get; init; }
    public double Difference { get; init; } = double.NaN;
    public double DifferenceLow { get; init; } = double.NaN;
    public double DifferenceHigh { get; init; } = double.NaN;
    public double P { get; init; } = double.NaN;
    public double AdjustedP { get; set; } = double.NaN;
    public int Mark { get; set; }
}
