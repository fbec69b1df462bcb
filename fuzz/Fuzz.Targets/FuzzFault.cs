namespace BlockPuzzle.Fuzz;

/// <summary>An input the decoder did not survive: what went wrong, with the exception behind it when there is one.</summary>
public sealed class FuzzFault : Exception
{
    public FuzzFault(string message, Exception cause = null) : base(message, cause) { }
}
