using System.Reflection;

namespace BlockPuzzle.Game.Android;

/// <summary>
/// The game's implementation of an Android-side interface. The Android side calls its methods by name: a
/// public instance method of the subclass with that name and as many parameters as arguments given.
/// </summary>
public abstract class AndroidInterfaceProxy
{
    protected AndroidInterfaceProxy(string interfaceName) { InterfaceName = interfaceName; }

    /// <summary>The full Android name of the implemented interface.</summary>
    public string InterfaceName { get; }

    /// <summary>Invoked by the Android side; an exception of the method reaches the Android caller.</summary>
    public object Invoke(string method, params object[] args)
    {
        args ??= Array.Empty<object>();
        var m = GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(x => x.Name == method && x.GetParameters().Length == args.Length && x.DeclaringType != typeof(object));
        if (m == null) throw AndroidClass.NoMethod(InterfaceName, method, args);
        try { return m.Invoke(this, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
