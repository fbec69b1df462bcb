namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>A signed-in operator: who, until when, and the token every form of the session must carry.</summary>
internal sealed record ConsoleSession(string Operator, DateTimeOffset Expires, string FormToken);
