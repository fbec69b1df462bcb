using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// Plays named animation states on its object and descendants. Play(state) always starts the state from its
/// beginning (or a given normalised time). Enabling the animator starts its default state; disabling it
/// freezes the pose where it is. Time follows the world's time scale unless UnscaledTime is set.
/// </summary>
public sealed class Animator : Component, ICopyAware
{
    readonly Dictionary<string, AnimationClip> _states = new();
    AnimationClip? _current;
    float _time;
    bool _playing;
    readonly Dictionary<string, Transform?> _targets = new();

    /// <summary>The state played whenever the animator is enabled; null for none.</summary>
    public string? DefaultState { get; set; }
    public float Speed { get; set; } = 1f;
    public bool UnscaledTime { get; set; }

    /// <summary>Raised when a non-looping state reaches its end (before any next state starts).</summary>
    public event Action<Animator, string>? StateFinished;

    public IReadOnlyDictionary<string, AnimationClip> States => _states;

    /// <summary>A copy (an instance of a template) plays the same states; clips are shared, they hold no state.</summary>
    void ICopyAware.OnCopied(Component original)
    {
        foreach (var (name, clip) in ((Animator)original)._states) _states[name] = clip;
    }
    /// <summary>The state last played, or null.</summary>
    public string? CurrentState => _current?.Name;
    /// <summary>Seconds into the current state.</summary>
    public float StateTime => _time;
    /// <summary>Progress through the current state: 0 at its start, 1 at its end (looping states keep counting).</summary>
    public float NormalizedTime => _current == null ? 0 : _current.Length <= 0 ? 1 : _time / _current.Length;
    /// <summary>True while a state is running: looping, or not yet at its end.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Adds (or replaces) a state.</summary>
    public Animator AddState(AnimationClip clip)
    {
        if (clip == null) throw new ArgumentNullException(nameof(clip));
        _states[clip.Name] = clip;
        return this;
    }

    public bool HasState(string name) => name != null && _states.ContainsKey(name);

    /// <summary>Plays a state from its start, or from a normalised time in [0, 1].</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (state == null || !_states.TryGetValue(state, out var clip))
        {
            Log.Warning($"animator state '{state}' not found on '{SceneObject?.Name}'");
            return;
        }
        _current = clip;
        _time = MathUtil.Clamp01(normalizedTime) * clip.Length;
        _playing = true;
        if (IsActiveAndEnabled) World!.Animators.Add(this);
        Apply();
        FireEvents(-1, _time);
        if (!clip.Loop && _time >= clip.Length) Finish();
    }

    /// <summary>Stops advancing; the pose stays where it is.</summary>
    public void Stop() => _playing = false;

    protected override void OnEnabled()
    {
        World!.Animators.Add(this);
        if (DefaultState != null && _states.ContainsKey(DefaultState)) Play(DefaultState);
    }

    protected override void OnDisabled() => World!.Animators.Remove(this);

    internal void Advance(float dt)
    {
        if (!_playing || _current == null) return;
        var clip = _current;
        float before = _time;
        _time += dt * Speed;
        float len = clip.Length;
        if (clip.Loop && len > 0)
        {
            // Calls of every lap passed.
            while (_time >= len && _current == clip)
            {
                FireEvents(before, len);
                _time -= len;
                before = -1;
                FireEvents(before, 0);
                before = 0;
            }
            if (_current != clip) return;
            Apply();
            FireEvents(before, _time);
            return;
        }
        if (_time >= len) _time = len;
        Apply();
        FireEvents(before, _time);
        if (_current == clip && _playing && _time >= len) Finish();
    }

    void Finish()
    {
        var name = _current!.Name;
        _playing = false;
        try { StateFinished?.Invoke(this, name); } catch (Exception e) { Log.Exception(e); }
        if (_current.Name == name && !_playing && _current.Next != null && _states.ContainsKey(_current.Next)) Play(_current.Next);
    }

    /// <summary>Calls with times in (from, to]; a from of −1 includes calls at 0.</summary>
    void FireEvents(float from, float to)
    {
        var clip = _current!; // events fire only while a state plays
        var events = clip.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var (t, call) = events[i];
            if (t > to) break;
            if (t <= from && !(from < 0 && t == 0)) continue;
            try { call(this); } catch (Exception e) { Log.Exception(e); }
            if (_current != clip) return; // the call played another state
        }
    }

    /// <summary>Writes the current state's pose at the current time.</summary>
    void Apply()
    {
        foreach (var track in _current!.Tracks)
        {
            var target = Target(track.Path);
            if (target == null) continue;
            var v = track.Sample(_time);
            switch (track.Property)
            {
                case AnimatedProperty.LocalPosition: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimatedProperty.LocalScale: target.LocalScale = new Vector3(v.X, v.X, v.X); break;
                case AnimatedProperty.LocalRotation: target.LocalRotation = v.X; break;
                case AnimatedProperty.Active: target.SceneObject.SetActive(v.X >= 0.5f); break;
                case AnimatedProperty.Alpha:
                {
                    var fade = target.SceneObject.GetComponent<IFadable>();
                    if (fade != null) { fade.Alpha = v.X; break; }
                    var col = target.SceneObject.GetComponent<IColored>();
                    if (col != null) col.Color = col.Color.WithAlpha(v.X);
                    break;
                }
                case AnimatedProperty.Color:
                {
                    var col = target.SceneObject.GetComponent<IColored>();
                    if (col != null) col.Color = new Color(v.X, v.Y, v.Z, v.W);
                    break;
                }
            }
        }
    }

    Transform? Target(string path)
    {
        if (string.IsNullOrEmpty(path)) return Transform;
        if (_targets.TryGetValue(path, out var t) && t != null && !t.SceneObject.IsDestroyed && t.IsChildOf(Transform)) return t;
        t = Transform.Find(path);
        _targets[path] = t;
        return t;
    }
}
