namespace BlockPuzzle.Game.Android;

/// <summary>A failed call into the Android side: unknown class, method or field, or arguments of the wrong kind.</summary>
public sealed class AndroidBridgeException : Exception
{
    public AndroidBridgeException(string message, Exception inner = null) : base(message, inner) { }
}
