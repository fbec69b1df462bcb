namespace BlockPuzzle.Engine;

/// <summary>
/// A timed change driven by the world's <see cref="TweenRunner"/>: an optional delay, then one or more loops of
/// <see cref="Duration"/> seconds. Tweens play as soon as they are created and are killed when they complete
/// (unless kept); a killed tween never plays again. Configure them with the fluent methods of <see cref="TweenSetup"/>.
/// </summary>
public abstract class Tween
{
    Action? _onComplete, _onStep;
    bool _started, _playing = true, _killed, _completed, _keep;
    double _elapsed;
    int _loop = -1;

    internal TweenRunner? Runner;
    internal Sequence? Parent;

    /// <summary>What the tween belongs to, for killing by target and for dying with it (a transform, a component, an object).</summary>
    public object? Target { get; internal set; }
    public float Delay { get; internal set; }
    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; internal set; }
    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopMode LoopMode { get; internal set; }
    public Ease Ease { get; internal set; } = Easing.Default;
    /// <summary>Advanced with real frame time, so a time scale of 0 does not stop it.</summary>
    public bool IgnoresTimeScale { get; internal set; }
    internal bool KeepAfterCompleting { get => _keep; set => _keep = value; }

    /// <summary>Not killed (a completed tween kept alive stays active).</summary>
    public bool IsActive => !_killed;
    /// <summary>Active, not paused and not yet complete.</summary>
    public bool IsPlaying => !_killed && _playing && !_completed && (Parent == null || Parent.IsPlaying);
    public bool IsComplete => _completed;
    /// <summary>True once the delay is over and the start values have been taken.</summary>
    public bool HasStarted => _started;
    /// <summary>Seconds played, the delay included.</summary>
    public float Elapsed => (float)_elapsed;
    /// <summary>The loop being played, counted from 0.</summary>
    public int LoopIndex => _loop < 0 ? 0 : _loop;
    /// <summary>Delay plus all loops; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    internal void AddOnComplete(Action a) => _onComplete += a;
    internal void AddOnStep(Action a) => _onStep += a;
    internal bool IsKilled => _killed;

    // ---- control ----

    /// <summary>Resumes a paused tween.</summary>
    public void Play() { if (!_killed) _playing = true; }

    public void Pause() => _playing = false;

    /// <summary>Goes back to the very start (start values restored) and pauses.</summary>
    public void Rewind()
    {
        if (_killed) return;
        _playing = false;
        _completed = false;
        if (_started) RenderStartState();
        _elapsed = 0;
    }

    /// <summary>Rewinds and plays from the start.</summary>
    public void Restart()
    {
        if (_killed) return;
        Rewind();
        _playing = true;
    }

    /// <summary>Stops the tween for good; with complete, first jumps to its end and runs its completion callback.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed)
        {
            JumpToEnd();
            if (_killed) return;
            _completed = true;
            Guard(_onComplete);
        }
        _killed = true;
    }

    /// <summary>Jumps to the end, runs the completion callback and kills the tween.</summary>
    public void Complete() => Kill(complete: true);

    // ---- driving ----

    /// <summary>Advances a top-level tween by seconds of its time kind.</summary>
    internal void Advance(float dt)
    {
        if (_killed) return;
        if (TweenRunner.IsGone(Target)) { _killed = true; return; }
        if (!_playing || _completed) return;
        _elapsed += dt;
        if (!_started && _elapsed >= Delay && !Start()) return;
        double full = Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;
        bool done = _elapsed >= full;
        if (done) _elapsed = full;
        Render(_elapsed);
        if (_killed) return;
        if (_started) Guard(_onStep);
        if (done && !_killed) Finish();
    }

    void Finish()
    {
        _completed = true;
        _playing = false;
        Guard(_onComplete);
        if (!_keep) _killed = true;
    }

    /// <summary>Shows the tween at a time in [0, FullDuration] (the delay included).</summary>
    internal void Render(double time)
    {
        double p = time - Delay;
        if (p < 0)
        {
            if (!_started) return;
            p = 0;
        }
        if (!_started && !Start()) return;

        int loop; double local;
        if (Duration <= 0)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            local = 1; // a zero-length loop is always at its end
        }
        else
        {
            double total = Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;
            if (p >= total) { loop = Loops - 1; local = Duration; }
            else
            {
                loop = (int)Math.Floor(p / Duration);
                local = p - (double)loop * Duration;
            }
            local /= Duration;
        }

        if (_loop >= 0 && loop > _loop) CrossLoopEnd(IsBackward(_loop), LoopMode == LoopMode.Restart);
        if (_killed) return;
        _loop = loop;
        float f = (float)local;
        Apply(IsBackward(loop) ? 1f - f : f);
    }

    bool Start()
    {
        _started = true;
        if (Begin()) return true;
        _killed = true;
        return false;
    }

    bool IsBackward(int loop) => LoopMode == LoopMode.Yoyo && (loop & 1) == 1;

    void RenderStartState()
    {
        _loop = 0;
        ShowStart();
    }

    /// <summary>Jumps to where the tween ends (for endless loops: the end of one forward pass).</summary>
    internal void JumpToEnd()
    {
        if (Loops < 0)
        {
            if (!_started) Render(Delay);
            if (_killed) return;
            if (_loop >= 0 && IsBackward(_loop)) CrossLoopEnd(true, false);
            if (_killed) return;
            Apply(1f);
            return;
        }
        _elapsed = FullDuration;
        Render(_elapsed);
    }

    /// <summary>True when the duration is only known at the start (from a speed).</summary>
    internal virtual bool IsSpeedBased => false;

    /// <summary>Takes the start values when the delay is over; false kills the tween.</summary>
    internal virtual bool Begin() => true;

    /// <summary>Shows the state at loop progress f in [0, 1] (before easing; 1 = the end value).</summary>
    internal abstract void Apply(float f);

    /// <summary>A loop has ended while playing: sequences settle their children at the boundary first.</summary>
    internal virtual void CrossLoopEnd(bool wasBackward, bool restart) { }

    /// <summary>Shows the start state again (a rewind), without running callbacks.</summary>
    internal virtual void ShowStart() => Apply(0f);

    internal void FireComplete() => Guard(_onComplete);
    internal void FireStep() => Guard(_onStep);

    internal static void Guard(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
