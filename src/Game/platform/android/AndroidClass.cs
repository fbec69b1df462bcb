namespace BlockPuzzle.Game.Android;

/// <summary>
/// One class of the Android side, known to the bridge by its full Android name. Static methods and fields
/// are reached by name with boxed arguments; anything not implemented fails like a missing method would.
/// </summary>
public abstract class AndroidClass
{
    protected AndroidClass(string name) { Name = name; }

    /// <summary>The full Android name ("cn.vuko.game.android.MyApplication").</summary>
    public string Name { get; }

    /// <summary>Calls a static method; the result is null for methods without one.</summary>
    public virtual object CallStatic(string method, object[] args) => throw NoMethod(Name, method, args);

    /// <summary>Reads a static field.</summary>
    public virtual object GetStatic(string field) => throw new AndroidBridgeException($"no static field {Name}.{field}");

    internal static AndroidBridgeException NoMethod(string className, string method, object[] args) =>
        new($"no method {className}.{method}({Signature(args)})");

    internal static string Signature(object[] args) =>
        string.Join(", ", (args ?? Array.Empty<object>()).Select(a => a?.GetType().Name ?? "null"));
}
