namespace BlockPuzzle.Engine;

/// <summary>
/// Makes sounds in code: tones, noise, chords, pitch sweeps and arpeggios with envelopes, and mixes or
/// sequences of them. Everything is mono 16-bit at <see cref="SampleRate"/>; the random source is seeded so
/// the same call always makes the same sound. Waves are band-limited (<see cref="WaveTables"/>) and noise is
/// filtered below <see cref="NoiseCutoff"/>, so nothing reaches the top of the spectrum.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;
    /// <summary>Noise is low-passed here, in addition to its own darkening.</summary>
    public const float NoiseCutoff = 11000f;

    /// <summary>One note at a frequency in hertz.</summary>
    public static AudioClip Tone(float frequency, float duration, Wave wave = Wave.Sine, Envelope? envelope = null, float volume = 0.6f, string name = "tone")
        => Sweep(frequency, frequency, duration, wave, envelope, volume, name);

    /// <summary>A note whose pitch slides exponentially from one frequency to another.</summary>
    public static AudioClip Sweep(float from, float to, float duration, Wave wave = Wave.Sine, Envelope? envelope = null, float volume = 0.6f, string name = "sweep")
    {
        var env = envelope ?? new Envelope();
        var buf = new float[Frames(duration)];
        Render(buf, 0, from, to, duration, wave, env, volume, new Random(Hash(from, to, duration)));
        return ToClip(buf, name);
    }

    /// <summary>Noise through the envelope; lowPass in (0, 1] darkens it (1 = only the fixed band limit).</summary>
    public static AudioClip Noise(float duration, Envelope? envelope = null, float volume = 0.4f, float lowPass = 1f, int seed = 1, string name = "noise")
    {
        var env = envelope ?? new Envelope();
        var buf = new float[Frames(duration)];
        var rng = new Random(seed);
        float k = Math.Clamp(lowPass, 0.001f, 1f), y = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float x = (float)(rng.NextDouble() * 2 - 1);
            y += k * (x - y);
            buf[i] = y;
        }
        Biquad.SteepLowPass(buf, NoiseCutoff);
        for (int i = 0; i < buf.Length; i++) buf[i] *= volume * env.Level(i / (float)SampleRate, duration);
        return ToClip(buf, name);
    }

    /// <summary>Several notes at once (the volume is shared between them).</summary>
    public static AudioClip Chord(float[] frequencies, float duration, Wave wave = Wave.Sine, Envelope? envelope = null, float volume = 0.6f, string name = "chord")
    {
        if (frequencies == null || frequencies.Length == 0) throw new ArgumentException("a chord needs notes");
        var env = envelope ?? new Envelope();
        var buf = new float[Frames(duration)];
        float each = volume / MathF.Sqrt(frequencies.Length);
        foreach (var f in frequencies) Render(buf, 0, f, f, duration, wave, env, each, new Random(Hash(f, f, duration)));
        return ToClip(buf, name);
    }

    /// <summary>Notes one after another, each lasting noteDuration and starting step seconds after the previous.</summary>
    public static AudioClip Arpeggio(float[] frequencies, float noteDuration, float step, Wave wave = Wave.Sine, Envelope? envelope = null, float volume = 0.6f, string name = "arpeggio")
    {
        if (frequencies == null || frequencies.Length == 0) throw new ArgumentException("an arpeggio needs notes");
        var env = envelope ?? Envelope.Pluck;
        float total = step * (frequencies.Length - 1) + noteDuration;
        var buf = new float[Frames(total)];
        for (int i = 0; i < frequencies.Length; i++)
            Render(buf, Frames(step * i), frequencies[i], frequencies[i], noteDuration, wave, env, volume, new Random(i + 1));
        return ToClip(buf, name);
    }

    /// <summary>Clips laid over each other, each starting at its offset in seconds; the result is as long as the longest.</summary>
    public static AudioClip Mix(params (AudioClip Clip, float Offset)[] parts)
    {
        int frames = 0;
        foreach (var (c, o) in parts) frames = Math.Max(frames, Frames(o) + MonoFrames(c));
        var buf = new float[frames];
        foreach (var (c, o) in parts)
        {
            int at = Frames(o);
            var mono = ToMono(c);
            for (int i = 0; i < mono.Length; i++) buf[at + i] += mono[i];
        }
        return ToClip(buf, "mix");
    }

    /// <summary>Clips played one after another, with an optional gap between them.</summary>
    public static AudioClip Sequence(float gap, params AudioClip[] clips)
    {
        var parts = new (AudioClip, float)[clips.Length];
        float t = 0;
        for (int i = 0; i < clips.Length; i++) { parts[i] = (clips[i], t); t += MonoFrames(clips[i]) / (float)SampleRate + gap; }
        return Mix(parts);
    }

    /// <summary>
    /// A sound made on first use rather than now: the clip is seconds long from the start, and what make returns
    /// is cut or padded with silence to that length.
    /// </summary>
    public static AudioClip Later(float seconds, Func<AudioClip> make, string name = "")
    {
        int frames = Frames(seconds);
        return new AudioClip(frames, () =>
        {
            var made = make().Samples;
            var s = new short[frames];
            Array.Copy(made, s, Math.Min(frames, made.Length));
            return s;
        }, SampleRate, 1, name);
    }

    /// <summary>A note's frequency: 0 is A4 (440 Hz), +12 one octave up.</summary>
    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    static void Render(float[] buf, int start, float from, float to, float duration, Wave wave, Envelope env, float volume, Random rng)
    {
        int n = Math.Min(Frames(duration), buf.Length - start);
        double phase = 0;
        float ratio = from > 0 && to > 0 ? to / from : 1;
        var low = wave == Wave.Noise ? Biquad.SteepLowPass(NoiseCutoff) : null;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float f = ratio == 1 ? from : from * MathF.Pow(ratio, t / duration);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            float s = wave == Wave.Noise ? Biquad.Process(low!, (float)(rng.NextDouble() * 2 - 1)) : WaveTables.Sample(wave, phase, f);
            buf[start + i] += s * volume * env.Level(t, duration);
        }
    }

    static int Frames(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    static int MonoFrames(AudioClip c) => (int)((long)c.FrameCount * SampleRate / c.SampleRate);

    /// <summary>Mono at the synthesiser's rate (nearest-sample resampling is enough for effects).</summary>
    static float[] ToMono(AudioClip c)
    {
        var r = new float[MonoFrames(c)];
        for (int i = 0; i < r.Length; i++)
        {
            long src = (long)i * c.SampleRate / SampleRate;
            float v = 0;
            for (int ch = 0; ch < c.Channels; ch++) v += c.Samples[src * c.Channels + ch];
            r[i] = v / c.Channels / 32768f;
        }
        return r;
    }

    static AudioClip ToClip(float[] buf, string name)
    {
        var s = new short[buf.Length];
        for (int i = 0; i < buf.Length; i++) s[i] = WavFile.ToShort(Math.Clamp(buf[i], -1f, 1f));
        return new AudioClip(s, SampleRate, 1, name);
    }

    static int Hash(float a, float b, float c) => HashCode.Combine(a, b, c) & 0x7fffffff;
}
