namespace BlockPuzzle.Game.Android;

/// <summary>An object living on the Android side, called by method name with boxed arguments.</summary>
public abstract class AndroidObject
{
    protected AndroidObject(string className) { ClassName = className; }

    public string ClassName { get; }

    /// <summary>Calls an instance method; the result is null for methods without one.</summary>
    public virtual object Call(string method, params object[] args) => throw AndroidClass.NoMethod(ClassName, method, args);

    /// <summary>Calls an instance method and converts its result.</summary>
    public T Call<T>(string method, params object[] args) => AndroidBridge.Convert<T>(Call(method, args ?? Array.Empty<object>()), ClassName, method);
}
