using BlockPuzzle.Engine;

/// <summary>The pool every board cell is spawned from.</summary>
public class BoardItemPool : Component
{
    public static ObjectPool Pool;

    static BoardItemPool() => World.WorldCreated += _ => Pool = null;

    protected override void OnCreate() => Pool = SceneObject.AddComponent<ObjectPool>();
}
