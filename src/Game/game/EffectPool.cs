using BlockPuzzle.Engine;

/// <summary>The pool the clear effects (banners, score texts, particles, stars) are spawned from.</summary>
public class EffectPool : Component
{
    public static ObjectPool Pool;

    static EffectPool() => World.WorldCreated += _ => Pool = null;

    protected override void OnCreate() => Pool = SceneObject.AddComponent<ObjectPool>();
}
