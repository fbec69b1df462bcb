namespace BlockPuzzle.Game.Android;

/// <summary>
/// Marks a public method of a scene component that the Android side may call by name with one text argument
/// (as composed events reach the tracking manager). Nothing else of a component is reachable from there.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class AndroidCallableAttribute : Attribute
{
}
