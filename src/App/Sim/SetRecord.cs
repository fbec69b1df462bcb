namespace BlockPuzzle.App.Sim;

/// <summary>One offered set: how many pieces had been placed in the game before it, and which slots got a hard piece.</summary>
public readonly record struct SetRecord(int Pieces, bool Hard0, bool Hard1, bool Hard2);
