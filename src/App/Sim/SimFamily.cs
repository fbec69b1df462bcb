namespace BlockPuzzle.App.Sim;

/// <summary>The figures of one family of variants compared together: its samples (the first is the base) and their estimates.</summary>
public sealed record SimFamily(IReadOnlyList<SimSample> Samples, List<SimEstimate> Estimates);
