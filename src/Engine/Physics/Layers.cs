namespace BlockPuzzle.Engine;

/// <summary>
/// Names of the physics layers, a process-wide table like the game's project settings. Layer 0 is "Default".
/// Registering the same name at the same index again is harmless, so scene builders may run more than once.
/// </summary>
public static class Layers
{
    public const int Default = 0;

    static readonly object Gate = new();
    static readonly string[] Names = new string[32];
    static readonly Dictionary<string, int> Indices = new(StringComparer.Ordinal);

    static Layers() => Reset();

    /// <summary>Names a layer index. A name already bound to another index, or an index already named otherwise, throws.</summary>
    public static int Register(string name, int index)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if ((uint)index > 31) throw new ArgumentOutOfRangeException(nameof(index), index, "layers are 0..31");
        lock (Gate)
        {
            if (Indices.TryGetValue(name, out var existing))
            {
                if (existing == index) return index;
                throw new InvalidOperationException($"layer '{name}' is already layer {existing}");
            }
            if (Names[index] != null) throw new InvalidOperationException($"layer {index} is already named '{Names[index]}'");
            Names[index] = name;
            Indices[name] = index;
            return index;
        }
    }

    /// <summary>The index of a named layer; an unknown name throws.</summary>
    public static int IndexOf(string name)
    {
        if (TryIndexOf(name, out var i)) return i;
        throw new KeyNotFoundException($"no layer named '{name}'");
    }

    public static bool TryIndexOf(string name, out int index)
    {
        lock (Gate) return Indices.TryGetValue(name ?? "", out index);
    }

    /// <summary>The name of a layer index, or null when it has none.</summary>
    public static string? NameOf(int index)
    {
        if ((uint)index > 31) return null;
        lock (Gate) return Names[index];
    }

    /// <summary>Forgets every name but "Default" (test isolation).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Array.Clear(Names);
            Indices.Clear();
            Names[Default] = "Default";
            Indices["Default"] = Default;
        }
    }
}
