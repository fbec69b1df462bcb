namespace BlockPuzzle.Engine;

/// <summary>What an animation track drives on its target object.</summary>
public enum AnimatedProperty { LocalPosition, LocalScale, LocalRotation, Alpha, Color, Active }
