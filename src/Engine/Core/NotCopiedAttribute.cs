namespace BlockPuzzle.Engine;

/// <summary>Marks a component field that a copy does not take over from its original (runtime state).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
