/*
 * Holds the particle systems that register when enabled and leave when disabled, and simulates a
 * snapshot of them so that the list may change meanwhile.
 */
namespace BlockPuzzle.Engine;

/// <summary>Steps every enabled particle system once per frame, after the updates.</summary>
internal sealed class ParticleSystems
{
    readonly List<ParticleSystem> _systems = new();
    ParticleSystem[] _scratch = new ParticleSystem[16];

    internal void Add(ParticleSystem p) { if (!_systems.Contains(p)) _systems.Add(p); }
    internal void Remove(ParticleSystem p) => _systems.Remove(p);

    public int Count => _systems.Count;

    public void Tick(World world)
    {
        if (_systems.Count == 0) return;
        int n = _systems.Count;
        if (_scratch.Length < n) _scratch = new ParticleSystem[n * 2];
        _systems.CopyTo(_scratch);
        for (int i = 0; i < n; i++)
        {
            var p = _scratch[i];
            // Emptied so the scratch array does not keep a removed system alive.
            _scratch[i] = null!;
            // A system disabled earlier in this pass still gets here, already stopped and emptied
            // by OnDisabled.
            try { p.Simulate(p.UnscaledTime ? world.Clock.UnscaledDeltaTime : world.Clock.DeltaTime); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
