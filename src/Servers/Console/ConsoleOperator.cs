namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>One person allowed into the console: a name and the salted hash of their password.</summary>
public sealed class ConsoleOperator
{
    public string Name { get; set; }

    /// <summary>As written by <see cref="ConsolePassword.Hash"/>; never the password itself.</summary>
    public string PasswordHash { get; set; }
}
