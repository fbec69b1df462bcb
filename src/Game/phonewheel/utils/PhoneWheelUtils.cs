using System.Collections.Concurrent;
using System.Reflection;
using PhoneWheel.Net;

namespace PhoneWheel.Utils;

/// <summary>Finds record classes by name for the reply decoder.</summary>
public static class PhoneWheelUtils
{
    static readonly ConcurrentDictionary<string, Type> Found = new();
    static readonly ConcurrentDictionary<string, int> Missing = new();

    /// <summary>
    /// The class named typeName: first by full name, then by simple name, in every loaded assembly. The wheel's
    /// own records are searched first, so a class of the same name elsewhere in the process cannot take their place.
    /// </summary>
    public static Type GetClassByName(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        if (Found.TryGetValue(typeName, out var known)) return known;
        var assemblies = Assemblies();
        // A name found nowhere is looked for again only once more assemblies are loaded.
        if (Missing.TryGetValue(typeName, out int count) && count == assemblies.Count) return null;

        foreach (var asm in assemblies)
        {
            Type t = null;
            try { t = asm.GetType(typeName, false); } catch (Exception) { /* an assembly that cannot answer */ }
            if (t != null) return Found[typeName] = t;
        }
        foreach (var asm in assemblies)
            foreach (var t in TypesOf(asm))
                if (t.Name == typeName) return Found[typeName] = t;
        Missing[typeName] = assemblies.Count;
        return null;
    }

    static List<Assembly> Assemblies()
    {
        var own = typeof(PhoneWheelGCData).Assembly;
        var list = new List<Assembly> { own };
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (a != own) list.Add(a);
        return list;
    }

    static Type[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray(); }
        catch (Exception) { return Array.Empty<Type>(); }
    }
}
