using System.Reflection;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Android;

/// <summary>
/// The game's implementation of an Android-side interface. The Android side calls its methods by name: a public
/// instance method that the subclass declares, with that name and parameters that take the arguments given.
/// </summary>
public abstract class AndroidInterfaceProxy
{
    protected AndroidInterfaceProxy(string interfaceName) { InterfaceName = interfaceName; }

    /// <summary>The full Android name of the implemented interface.</summary>
    public string InterfaceName { get; }

    /// <summary>
    /// Invoked by the Android side. A call that matches no method (unknown name, wrong number or kind of
    /// arguments, or more than one overload that would take them) is logged and returns null; an exception of
    /// the method itself reaches the Android caller.
    /// </summary>
    public object Invoke(string method, params object[] args)
    {
        args ??= Array.Empty<object>();
        var matches = GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == method && typeof(AndroidInterfaceProxy).IsAssignableFrom(m.DeclaringType)
                && m.DeclaringType != typeof(AndroidInterfaceProxy) && Takes(m, args))
            .ToList();
        if (matches.Count != 1)
        {
            Log.Warning("android call refused: " + (matches.Count == 0 ? "no method " : "more than one method ")
                + LogText.Escape(InterfaceName) + "." + LogText.Excerpt(method, 100) + "(" + AndroidClass.Signature(args) + ")");
            return null;
        }
        try { return matches[0].Invoke(this, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>True when the method's parameters take these arguments as they are (null only for references).</summary>
    internal static bool Takes(MethodInfo m, object[] args)
    {
        var ps = m.GetParameters();
        if (ps.Length != args.Length || m.ContainsGenericParameters) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            var type = ps[i].ParameterType;
            if (type.IsByRef || type.IsPointer) return false;
            if (args[i] == null ? type.IsValueType && Nullable.GetUnderlyingType(type) == null : !type.IsInstanceOfType(args[i])) return false;
        }
        return true;
    }
}
