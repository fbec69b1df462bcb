namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>What marking a withdrawal did.</summary>
internal enum WithdrawalMark
{
    /// <summary>Marked as asked (a refusal also gave the amount back to the balance).</summary>
    Done,
    /// <summary>No such withdrawal.</summary>
    NotFound,
    /// <summary>It was paid or refused before: nothing changed.</summary>
    AlreadyHandled,
}
