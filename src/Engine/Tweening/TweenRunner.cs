namespace BlockPuzzle.Engine;

/// <summary>
/// The world system that plays every tween, sequence and delayed call of a world, after the component updates.
/// Scaled tweens follow <see cref="Clock.DeltaTime"/>, the others <see cref="Clock.UnscaledDeltaTime"/>.
/// A tween whose target object is destroyed is dropped without a word; a failing callback is logged and play goes on.
/// </summary>
public sealed class TweenRunner
{
    readonly List<Tween> _tweens = new();
    bool _ticking;

    internal TweenRunner(World world) { World = world; }

    /// <summary>The world this runner belongs to.</summary>
    public World World { get; }

    /// <summary>Number of live top-level tweens (sequence members not counted).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (IsLiveTopLevel(_tweens[i])) n++;
            return n;
        }
    }

    /// <summary>Starts playing a tween (next tick, or this one if added before the tweens are ticked).</summary>
    public T Add<T>(T tween) where T : Tween
    {
        if (tween == null) throw new ArgumentNullException(nameof(tween));
        if (tween.Runner != null) return tween;
        tween.Runner = this;
        _tweens.Add(tween);
        return tween;
    }

    internal void Tick()
    {
        float scaled = World.Clock.DeltaTime, real = World.Clock.UnscaledDeltaTime;
        _ticking = true;
        try
        {
            // Tweens created by callbacks during this tick start with the next one.
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!IsLiveTopLevel(t)) continue;
                try { t.Advance(t.IgnoresTimeScale ? real : scaled); }
                catch (Exception e)
                {
                    Log.Exception(e);
                    t.Kill();
                }
            }
        }
        finally { _ticking = false; }
        Compact();
    }

    static bool IsLiveTopLevel(Tween t) => !t.IsKilled && t.Parent == null;

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLiveTopLevel(t)) _tweens[w++] = t;
        }
        if (w < _tweens.Count) _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>
    /// Kills the top-level tweens whose target is exactly this object; with complete, each first jumps to its end
    /// and runs its completion callback. Returns how many were killed.
    /// </summary>
    public int KillTweensOf(object target, bool complete = false)
    {
        if (target == null) return 0;
        return KillWhere(target, null, complete);
    }

    /// <summary>Kills the tweens of a scene object, of its transform and of any of its components.</summary>
    public int KillTweensOn(SceneObject obj, bool complete = false)
    {
        if (obj == null) return 0;
        return KillWhere(null, obj, complete);
    }

    /// <summary>Kills every tween of this world.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, null, complete, all: true);

    int KillWhere(object? target, SceneObject? owner, bool complete, bool all = false)
    {
        int killed = 0, n = _tweens.Count;
        for (int i = 0; i < n && i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!IsLiveTopLevel(t)) continue;
            if (!all && !(target != null ? ReferenceEquals(t.Target, target) : OwnerOf(t.Target) == owner)) continue;
            t.Kill(complete);
            killed++;
        }
        if (!_ticking) Compact();
        return killed;
    }

    /// <summary>True when a live tween of this target exists (paused ones included).</summary>
    public bool IsTweening(object target)
    {
        if (target == null) return false;
        for (int i = 0; i < _tweens.Count; i++)
            if (IsLiveTopLevel(_tweens[i]) && ReferenceEquals(_tweens[i].Target, target)) return true;
        return false;
    }

    /// <summary>True when a live tween's target (paused ones included) is in the set: one pass for many targets.</summary>
    public bool IsTweeningAny(IReadOnlySet<object> targets)
    {
        ArgumentNullException.ThrowIfNull(targets);
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (IsLiveTopLevel(t) && t.Target != null && targets.Contains(t.Target)) return true;
        }
        return false;
    }

    public void PauseTweensOf(object target) => ForTarget(target, pause: true);
    public void PlayTweensOf(object target) => ForTarget(target, pause: false);

    void ForTarget(object target, bool pause)
    {
        if (target == null) return;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!IsLiveTopLevel(t) || !ReferenceEquals(t.Target, target)) continue;
            if (pause) t.Pause(); else t.Play();
        }
    }

    // ---- builders ----

    /// <summary>An empty sequence, playing from the next tick; fill it in now.</summary>
    public Sequence Sequence(object? target = null) => Add(new Sequence { Target = target });

    /// <summary>Animates a number from one value to another, handing each value to onValue.</summary>
    public ValueTween<float> Number(float from, float to, float duration, Action<float> onValue)
    {
        if (onValue == null) throw new ArgumentNullException(nameof(onValue));
        var t = new ValueTween<float>(() => from, onValue, to, duration);
        t.SetFrom(from, applyNow: false);
        return Add(t);
    }

    /// <summary>Animates a whole number (rounded), handing each value to onValue.</summary>
    public ValueTween<int> Integer(int from, int to, float duration, Action<int> onValue)
    {
        if (onValue == null) throw new ArgumentNullException(nameof(onValue));
        var t = new ValueTween<int>(() => from, onValue, to, duration);
        t.SetFrom(from, applyNow: false);
        return Add(t);
    }

    /// <summary>Animates any value reached through a getter and a setter (float, int, Vector2, Vector3, Color).</summary>
    public ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration) where T : struct =>
        Add(new ValueTween<T>(getter, setter, end, duration));

    /// <summary>Runs an action after some seconds (real seconds when ignoreTimeScale).</summary>
    public Tween Delay(float seconds, Action action, bool ignoreTimeScale = false)
    {
        if (action == null) throw new ArgumentNullException(nameof(action));
        return Add(new DelayedCall(seconds, action) { IgnoresTimeScale = ignoreTimeScale });
    }

    // ---- targets ----

    /// <summary>True when the target is a scene thing that has been destroyed.</summary>
    internal static bool IsGone(object? target) => target switch
    {
        null => false,
        Transform t => t.SceneObject.IsDestroyed,
        Component c => c.IsDestroyed || c.SceneObject == null || c.SceneObject.IsDestroyed,
        SceneObject o => o.IsDestroyed,
        _ => false,
    };

    static SceneObject? OwnerOf(object? target) => target switch
    {
        Transform t => t.SceneObject,
        Component c => c.SceneObject,
        SceneObject o => o,
        _ => null,
    };
}
