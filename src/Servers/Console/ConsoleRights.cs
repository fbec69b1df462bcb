namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>The rights an operator can be given: reading the pages needs none.</summary>
public static class ConsoleRights
{
    /// <summary>Reveal and export payout details, mark withdrawals and phone exchanges paid, sent or refused.</summary>
    public const string Payout = "payout";

    /// <summary>Save or restore the served game-configuration document.</summary>
    public const string Config = "config";

    public static readonly IReadOnlyList<string> All = new[] { Payout, Config };
}
