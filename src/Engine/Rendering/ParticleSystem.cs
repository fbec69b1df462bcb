using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// Emits and simulates small sprites: bursts and a steady rate while playing, or Emit(n) on demand. Each
/// particle starts at the emitter (within a circle of EmitRadius) with a random direction inside the spread
/// cone, speed, size, lifetime and rotation, falls by Gravity, and fades/shrinks towards the end of its life.
/// Particles live in world space: moving the emitter does not drag those already emitted. Simulated in the
/// world's particle system with the world's random source, in scaled time.
/// </summary>
public sealed class ParticleSystem : Component, IDrawable, ICopyAware
{
    internal struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Rotation, Spin;
        public Color Color;
    }

    internal Particle[] Items = new Particle[16];
    internal int Count;
    float _time;
    int _nextBurst;
    float _rateDebt;
    bool _playing;

    public Color StartColor { get; set; } = Color.White;
    /// <summary>Each particle's colour is drawn between StartColor and this, when set.</summary>
    public Color? StartColorTo { get; set; }
    /// <summary>Diameter in world units.</summary>
    public FloatRange StartSize { get; set; } = new(0.15f, 0.3f);
    /// <summary>World units per second.</summary>
    public FloatRange StartSpeed { get; set; } = new(2f, 4f);
    /// <summary>Seconds a particle lives.</summary>
    public FloatRange StartLifetime { get; set; } = new(0.5f, 0.8f);
    public FloatRange StartRotation { get; set; } = new(0, 0);
    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(0, 0);
    /// <summary>Downward acceleration in world units per second squared.</summary>
    public float Gravity { get; set; } = 9.8f;
    /// <summary>Velocity kept per second (1 no drag, 0.5 halves it each second).</summary>
    public float Damping { get; set; } = 1f;
    /// <summary>Mean direction of emission in degrees (90 is up) and the full width of the cone around it.</summary>
    public float Direction { get; set; } = 90f;
    public float Spread { get; set; } = 360f;
    /// <summary>Particles start within this radius of the emitter.</summary>
    public float EmitRadius { get; set; }
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; }
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>A copy (an instance of a template) emits the same bursts.</summary>
    void ICopyAware.OnCopied(Component original) => Bursts.AddRange(((ParticleSystem)original).Bursts);
    /// <summary>Seconds of one cycle of emission.</summary>
    public float Duration { get; set; } = 1f;
    public bool Looping { get; set; }
    public bool PlayOnEnable { get; set; } = true;
    public int MaxParticles { get; set; } = 500;
    /// <summary>Size at the end of life relative to the start.</summary>
    public float EndSizeFactor { get; set; } = 1f;
    /// <summary>Alpha at the end of life relative to the start (fades linearly over the last half).</summary>
    public float EndAlpha { get; set; } = 0f;
    /// <summary>Drawn per particle; a soft round dot when null.</summary>
    public Sprite? Sprite { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>Ignores the time scale (effects shown while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    int IDrawable.DrawLayer => 0;

    /// <summary>Live particles.</summary>
    public int ParticleCount => Count;
    public bool IsPlaying => _playing;
    /// <summary>Playing or with live particles.</summary>
    public bool IsAlive => _playing || Count > 0;

    protected override void OnEnabled()
    {
        World!.Particles.Add(this);
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        World!.Particles.Remove(this);
        _playing = false;
        Clear();
    }

    /// <summary>
    /// Starts (or restarts) the emission cycle: bursts are played again from the start. Even a burst at time 0
    /// comes out at the next simulation step, so a freshly spawned effect can still be placed and coloured.
    /// </summary>
    public void Play()
    {
        _playing = true;
        _time = 0;
        _nextBurst = 0;
        _rateDebt = 0;
    }

    /// <summary>Stops emitting; with clear the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        if (clear) Clear();
    }

    public void Clear() => Count = 0;

    /// <summary>Emits n particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        if (n <= 0) return;
        var world = World;
        var rng = world?.Random ?? new Random(0);
        if (world is { Drawn: false })
        {
            EmitUnseen(n, rng);
            return;
        }
        var origin = Transform.Position.XY();
        for (int i = 0; i < n && Count < MaxParticles; i++)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Math.Min(MaxParticles, Items.Length * 2));
            float dir = (Direction + (float)(rng.NextDouble() - 0.5) * Spread) * MathUtil.Deg2Rad;
            var unit = new Vector2(MathF.Cos(dir), MathF.Sin(dir));
            var start = origin;
            if (EmitRadius > 0)
            {
                float a = (float)rng.NextDouble() * MathF.Tau, r = EmitRadius * MathF.Sqrt((float)rng.NextDouble());
                start += new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            var color = StartColorTo is Color to ? Color.Lerp(StartColor, to, (float)rng.NextDouble()) : StartColor;
            Items[Count++] = new Particle
            {
                Position = start,
                Velocity = unit * StartSpeed.Pick(rng),
                Life = MathF.Max(0.001f, StartLifetime.Pick(rng)),
                Size = StartSize.Pick(rng),
                Rotation = StartRotation.Pick(rng),
                Spin = AngularVelocity.Pick(rng),
                Color = color,
            };
        }
    }

    /// <summary>
    /// Emission in a world nothing draws: the same random draws in the same order as <see cref="Emit"/>, and only the
    /// lifetime kept, which is all that the particle count (and so what the game sees) depends on.
    /// </summary>
    void EmitUnseen(int n, Random rng)
    {
        for (int i = 0; i < n && Count < MaxParticles; i++)
        {
            if (Count == Items.Length) Array.Resize(ref Items, Math.Min(MaxParticles, Items.Length * 2));
            rng.NextDouble(); // direction
            if (EmitRadius > 0) { rng.NextDouble(); rng.NextDouble(); }
            if (StartColorTo is not null) rng.NextDouble();
            StartSpeed.Pick(rng);
            float life = MathF.Max(0.001f, StartLifetime.Pick(rng));
            StartSize.Pick(rng);
            StartRotation.Pick(rng);
            AngularVelocity.Pick(rng);
            Items[Count++] = new Particle { Life = life };
        }
    }

    void FireBursts()
    {
        while (_nextBurst < Bursts.Count && Bursts[_nextBurst].Time <= _time)
            Emit(Bursts[_nextBurst++].Count);
    }

    /// <summary>Advances the emitter and its particles by dt seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_playing)
        {
            _time += dt;
            if (Bursts.Count > 1 && !IsSorted()) Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
            FireBursts();
            if (RateOverTime > 0)
            {
                _rateDebt += RateOverTime * dt;
                int n = (int)_rateDebt;
                _rateDebt -= n;
                Emit(n);
            }
            if (_time >= Duration)
            {
                if (Looping) { _time -= Duration; _nextBurst = 0; FireBursts(); }
                else _playing = false;
            }
        }

        int w = 0;
        if (World is { Drawn: false })
        {
            // Nothing draws them: they only age.
            for (int i = 0; i < Count; i++)
            {
                ref var p = ref Items[i];
                p.Age += dt;
                if (p.Age < p.Life) Items[w++] = p;
            }
            Count = w;
            return;
        }
        float keep = Damping >= 1 ? 1 : MathF.Pow(MathF.Max(0, Damping), dt);
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref Items[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= Gravity * dt;
            p.Velocity *= keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            Items[w++] = p;
        }
        Count = w;
    }

    bool IsSorted()
    {
        for (int i = 1; i < Bursts.Count; i++) if (Bursts[i].Time < Bursts[i - 1].Time) return false;
        return true;
    }

    public void Draw(DrawList list, World world)
    {
        if (Count == 0) return;
        var sprite = Sprite ?? DefaultDot;
        var toScreen = world.Camera.WorldToScreenMatrix;
        float ppu = world.Camera.PixelsPerUnit;
        // Unit square centred on the origin, one unit wide: scaled by the particle's size.
        var centred = Matrix3x2.CreateTranslation(-0.5f, -0.5f);
        for (int i = 0; i < Count; i++)
        {
            ref var p = ref Items[i];
            float k = p.Age / p.Life;
            float size = p.Size * MathUtil.Lerp(1, EndSizeFactor, k) * ppu;
            float alpha = k < 0.5f ? 1 : MathUtil.Lerp(1, EndAlpha, (k - 0.5f) * 2);
            var c = p.Color;
            var screen = Vector2.Transform(p.Position, toScreen);
            var m = centred * Matrix3x2.CreateScale(size) * Matrix3x2.CreateRotation(-p.Rotation * MathUtil.Deg2Rad) * Matrix3x2.CreateTranslation(screen);
            list.Add(new QuadCommand
            {
                Picture = sprite.Picture,
                Source = sprite.Rect,
                ToScreen = m,
                Color = c.WithAlpha(c.A * alpha),
                Shine = -1,
                FillAmount = 1,
            });
        }
    }

    static Sprite? _dot;
    /// <summary>The soft round dot drawn when no sprite is set.</summary>
    public static Sprite DefaultDot => _dot ??= new Sprite(PictureMaker.SoftDot(32), "particle_dot");
}
