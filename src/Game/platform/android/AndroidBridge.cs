using BlockPuzzle.Game.Android.Desktop;

namespace BlockPuzzle.Game.Android;

/// <summary>
/// The bridge to the app's Android side: classes registered by their Android names, static calls and
/// fields by name with boxed arguments. On the desktop the registered classes are our own stand-ins
/// (<see cref="DesktopAndroidSide"/>). Calls run on the caller's thread; the registry itself is locked.
/// </summary>
public static class AndroidBridge
{
    /// <summary>The engine player's class; its static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "cn.vuko.engine.Player";

    static readonly Dictionary<string, AndroidClass> Classes = new();

    static AndroidBridge()
    {
        DesktopAndroidSide.Install();
    }

    public static void Register(AndroidClass cls)
    {
        ArgumentNullException.ThrowIfNull(cls);
        lock (Classes) Classes[cls.Name] = cls;
    }

    public static bool Unregister(string className) { lock (Classes) return Classes.Remove(className); }

    public static bool IsRegistered(string className) { lock (Classes) return Classes.ContainsKey(className); }

    /// <summary>The registered class, or an exception naming the missing class.</summary>
    public static AndroidClass FindClass(string className)
    {
        lock (Classes)
        {
            if (className != null && Classes.TryGetValue(className, out var c)) return c;
        }
        throw new AndroidBridgeException($"class not found: {className}");
    }

    /// <summary>The registered class of the given stand-in type, or null.</summary>
    public static T Find<T>(string className) where T : AndroidClass
    {
        lock (Classes) return className != null && Classes.TryGetValue(className, out var c) ? c as T : null;
    }

    public static object CallStatic(string className, string method, params object[] args) =>
        FindClass(className).CallStatic(method, args ?? Array.Empty<object>());

    public static T CallStatic<T>(string className, string method, params object[] args) =>
        Convert<T>(CallStatic(className, method, args), className, method);

    public static T GetStatic<T>(string className, string field) =>
        Convert<T>(FindClass(className).GetStatic(field), className, field);

    /// <summary>The engine player's current activity (the player class's static field).</summary>
    public static AndroidObject CurrentActivity => GetStatic<AndroidObject>(PlayerClass, "currentActivity");

    internal static T Convert<T>(object value, string className, string member)
    {
        if (value is T t) return t;
        if (value == null && default(T) == null) return default;
        throw new AndroidBridgeException($"{className}.{member} gave {value?.GetType().Name ?? "null"}, not {typeof(T).Name}");
    }
}
