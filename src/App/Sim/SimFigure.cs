namespace BlockPuzzle.App.Sim;

/// <summary>
/// One figure of the report: where it stands, what it is, and how it is computed from a variant's players with a
/// weight each. A figure that is not <see cref="Estimated"/> (a count of what was played) has no interval and no test.
/// </summary>
public sealed record SimFigure(string Section, string Name, string Unit, string Format, Func<SimSample, Func<double[], double>> Build, bool Estimated = true)
{
    /// <summary>The figure's name without the indentation that shows it belongs to the one above.</summary>
    public string Title => Name.Trim();
}
