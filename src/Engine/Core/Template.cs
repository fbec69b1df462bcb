namespace BlockPuzzle.Engine;

/// <summary>
/// A template: an object tree built once from a recipe and kept out of the live scene (never drawn, never
/// hit by physics). Copies made from it are independent live trees.
/// </summary>
public sealed class Template
{
    Template(SceneObject root) { Root = root; }

    /// <summary>The template's own tree; code may read and adjust it, and later copies follow.</summary>
    public SceneObject Root { get; }
    public string Name => Root.Name;

    /// <summary>Builds a template by running the recipe on a fresh template root.</summary>
    public static Template Build(string name, Action<SceneObject> recipe)
    {
        var root = SceneObject.CreateTemplateRoot(name);
        recipe(root);
        return new Template(root);
    }

    /// <summary>A live copy of the template, optionally under a parent.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => Root.Instantiate(parent);

    public T? GetComponent<T>() where T : class => Root.GetComponent<T>();
}
