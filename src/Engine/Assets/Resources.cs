using System.Reflection;
using System.Text;

namespace BlockPuzzle.Engine;

/// <summary>
/// Packaged resources by path without extension ("Configs/AppConfig", "Localization"), looked up in the
/// embedded resources of registered assemblies, and first in override folders when given.
/// </summary>
public static class Resources
{
    static readonly List<Assembly> Assemblies = new();
    static readonly List<string> Folders = new();
    static readonly string[] TextExtensions = { ".json", ".txt", ".csv", ".bytes", "" };

    /// <summary>Adds an assembly whose embedded resources are named by their relative path ("Configs/AppConfig.json").</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (Assemblies) if (!Assemblies.Contains(assembly)) Assemblies.Add(assembly);
    }

    /// <summary>Adds a folder searched before the assemblies (development overrides).</summary>
    public static void AddFolder(string folder)
    {
        lock (Assemblies) if (!Folders.Contains(folder)) Folders.Insert(0, folder);
    }

    /// <summary>Removes a folder added with <see cref="AddFolder"/>.</summary>
    public static bool RemoveFolder(string folder)
    {
        lock (Assemblies) return Folders.Remove(folder);
    }

    /// <summary>Raw bytes of the first resource at path with one of the extensions, or null.</summary>
    public static byte[]? LoadBytes(string path, params string[] extensions)
    {
        if (string.IsNullOrEmpty(path) || path.Contains("..")) return null;
        path = path.Replace('\\', '/').TrimStart('/');
        if (extensions == null || extensions.Length == 0) extensions = new[] { "" };
        lock (Assemblies)
        {
            foreach (var ext in extensions)
            {
                foreach (var folder in Folders)
                {
                    var file = Path.Combine(folder, path + ext);
                    if (File.Exists(file)) return File.ReadAllBytes(file);
                }
                foreach (var asm in Assemblies)
                {
                    using var s = asm.GetManifestResourceStream(path + ext);
                    if (s == null) continue;
                    using var ms = new MemoryStream();
                    s.CopyTo(ms);
                    return ms.ToArray();
                }
            }
        }
        return null;
    }

    /// <summary>Text of a resource (UTF-8, byte-order mark dropped), or null when missing.</summary>
    public static string? LoadText(string path)
    {
        var bytes = LoadBytes(path, TextExtensions);
        if (bytes == null) return null;
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    public static bool Exists(string path, params string[] extensions) => LoadBytes(path, extensions) != null;
}
