using System.Reflection;

namespace vuko;

/// <summary>The program's types by name, looked up once each: by full name first, then by simple name.</summary>
internal static class ReplyTypes
{
    static readonly Dictionary<string, Type> TypesByName = new();

    /// <summary>The type of that name, or null when the program has none.</summary>
    public static Type ByName(string typeName)
    {
        if (string.IsNullOrEmpty(typeName)) return null;
        lock (TypesByName)
        {
            if (TypesByName.TryGetValue(typeName, out var known)) return known;
            var assemblies = AppDomain.CurrentDomain.GetAssemblies();
            Type found = null;
            foreach (var a in assemblies)
            {
                found = a.GetType(typeName, false);
                if (found != null) break;
            }
            if (found == null)
            {
                foreach (var a in assemblies)
                {
                    found = LoadableTypes(a).FirstOrDefault(t => t.Name == typeName);
                    if (found != null) break;
                }
            }
            TypesByName[typeName] = found;
            return found;
        }
    }

    static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null); }
    }
}
