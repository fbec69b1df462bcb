using BlockPuzzle.Engine;

/// <summary>Returns an effect to its pool (or destroys it) once it has lived <see cref="LiveTime"/> seconds.</summary>
public class AutoDestroyEffect : Component
{
    public float LiveTime = 1f;
    public float _startTime;

    protected override void OnEnabled() => _startTime = (float)World.Clock.Time;

    protected override void OnUpdate()
    {
        if (World.Clock.Time - _startTime < LiveTime) return;
        Release(this);
    }

    /// <summary>Despawns the effect's object to the effect pool, or destroys it when that pool did not spawn it.</summary>
    internal static void Release(Component effect)
    {
        var pool = EffectPool.Pool;
        if (pool != null && pool.IsSpawned(effect.Transform)) pool.Despawn(effect.Transform);
        else if (pool == null || !pool.Owns(effect.Transform)) effect.SceneObject.Destroy();
    }
}
