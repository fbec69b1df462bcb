namespace BlockPuzzle.Engine;

/// <summary>Wave shapes of the synthesiser.</summary>
public enum Wave { Sine, Square, Triangle, Saw, Noise }
