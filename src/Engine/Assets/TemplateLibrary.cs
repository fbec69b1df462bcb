namespace BlockPuzzle.Engine;

/// <summary>Packaged templates by resource path, built on first load from their recipes.</summary>
public static class TemplateLibrary
{
    static readonly Dictionary<string, Func<Template>> Recipes = new();
    static readonly Dictionary<string, Template> Built = new();

    public static void Register(string path, Func<Template> recipe)
    {
        lock (Recipes) { Recipes[path] = recipe; Built.Remove(path); }
    }

    public static void Unregister(string path)
    {
        lock (Recipes) { Recipes.Remove(path); Built.Remove(path); }
    }

    /// <summary>The template at path, or null when none is packaged there.</summary>
    public static Template? Load(string path)
    {
        lock (Recipes)
        {
            if (Built.TryGetValue(path, out var t)) return t;
            if (!Recipes.TryGetValue(path, out var recipe)) return null;
            t = recipe();
            Built[path] = t;
            return t;
        }
    }
}
