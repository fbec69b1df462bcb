namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>What an operator's name may be: short, plain and safe in a log line.</summary>
public static class ConsoleOperatorNames
{
    public static bool IsValid(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 64 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');
}
