using BlockPuzzle.Engine;

/// <summary>The pool pieces and piece cells are spawned from; emptied at once when a game stops.</summary>
public class BlockPool : Component
{
    public static ObjectPool Pool;

    static BlockPool() => World.WorldCreated += _ => Pool = null;

    protected override void OnCreate() => Pool = SceneObject.AddComponent<ObjectPool>();
}
