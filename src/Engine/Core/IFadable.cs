namespace BlockPuzzle.Engine;

/// <summary>Something with an overall opacity (canvas groups).</summary>
public interface IFadable { float Alpha { get; set; } }
