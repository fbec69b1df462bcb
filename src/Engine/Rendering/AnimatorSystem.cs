/*
 * Keeps a duplicate-free list of animators and advances a snapshot of it, so animators can be
 * added or removed while the loop runs.
 */
namespace BlockPuzzle.Engine;

/// <summary>Advances every enabled animator once per frame, after the updates.</summary>
internal sealed class AnimatorSystem
{
    readonly List<Animator> _animators = new();
    Animator[] _scratch = new Animator[16];

    internal void Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); }
    internal void Remove(Animator a) => _animators.Remove(a);

    public void Tick(World world)
    {
        if (_animators.Count == 0) return;
        int n = _animators.Count;
        // Grows to twice the need: 17 animators give 34 slots.
        if (_scratch.Length < n) _scratch = new Animator[n * 2];
        _animators.CopyTo(_scratch);
        for (int i = 0; i < n; i++)
        {
            var a = _scratch[i];
            _scratch[i] = null!;
            // The snapshot can still hold an animator disabled earlier in this pass.
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(a.UnscaledTime ? world.Clock.UnscaledDeltaTime : world.Clock.DeltaTime); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
