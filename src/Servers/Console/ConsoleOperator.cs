namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>One person allowed into the console: a name, the salted hash of their password and what they may do.</summary>
public sealed class ConsoleOperator
{
    public string Name { get; set; }

    /// <summary>As written by <see cref="ConsolePassword.Hash"/>; never the password itself.</summary>
    public string PasswordHash { get; set; }

    /// <summary>
    /// What the operator may do besides reading the pages (<see cref="ConsoleRights"/>). Absent (null), as in a file
    /// written before rights existed, the operator has every right, as they had then; an empty list gives none.
    /// </summary>
    public List<string> Rights { get; set; }

    public bool Has(string right) => Rights == null || Rights.Contains(right, StringComparer.Ordinal);
}
