namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>One saved version of the game-configuration document: who saved it, when, and why.</summary>
internal sealed record ConfigVersion(long Id, string Operator, long SavedAt, string Note, int Length);
