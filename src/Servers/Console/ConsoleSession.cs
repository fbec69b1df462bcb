namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// A signed-in operator: who, until when, the token every form of the session must carry, the hash that names the
/// session's row, whether the second factor was given (<see cref="Complete"/>), when the operator last gave a password
/// or code (<see cref="FreshAt"/>) and when the session was last used (milliseconds).
/// </summary>
internal sealed record ConsoleSession(string Operator, DateTimeOffset Expires, string FormToken, string TokenHash, long SecondFactorAt, long FreshAt, long LastSeenAt)
{
    public bool Complete => SecondFactorAt > 0;
}
