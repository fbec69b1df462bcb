namespace BlockPuzzle.Engine;

/// <summary>Something drawn partially by a fill amount in [0, 1] (images).</summary>
public interface IFillable { float FillAmount { get; set; } }
