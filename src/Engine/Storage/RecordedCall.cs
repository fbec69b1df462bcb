namespace BlockPuzzle.Engine;

/// <summary>One call a recorder received: the method's name and its arguments as passed.</summary>
public sealed record RecordedCall(string Method, object[] Args);
