using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The voices of the game's music and effects, each a short recipe that returns one mono note (its release
/// included) at the synthesiser's rate. Every one is built from sines, band-limited waves and filtered noise,
/// so none reaches the top of the spectrum.
/// </summary>
public static class Instruments
{
    const int Rate = Synth.SampleRate;

    static int Frames(float seconds) => Math.Max(1, (int)(seconds * Rate));

    /// <summary>A frequency from a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>A soft, slowly swelling pad: two detuned saws and a sub octave, darkened.</summary>
    public static float[] Pad(float f, float held, float attack = 0.6f, float release = 1.2f, float brightness = 3f)
    {
        var buf = new float[Frames(held + release)];
        double p1 = 0, p2 = 0.37, p3 = 0;
        float f1 = f * 1.004f, f2 = f * 0.996f, sub = f / 2;
        var low = Biquad.LowPass(MathF.Min(f * brightness, 2200f), 0.6f);
        var low2 = Biquad.LowPass(MathF.Min(f * brightness, 2200f), 0.6f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            p1 += f1 / Rate; p2 += f2 / Rate; p3 += sub / Rate;
            float s = WaveTables.Sample(Wave.Saw, p1, f1) + WaveTables.Sample(Wave.Saw, p2, f2) + 0.5f * MathF.Sin(Cycle(p3));
            float env = t < attack ? Smooth(t / attack) : 1f;
            if (t > held) env *= MathF.Exp(-(t - held) / (release * 0.3f));
            buf[i] = low2.Process(low.Process(s)) * env * 0.35f;
        }
        FadeEnd(buf, 0.02f);
        return buf;
    }

    /// <summary>An electric-piano-like pluck: a sine carrier with a decaying modulator at the same pitch.</summary>
    public static float[] Piano(float f, float held, float velocity = 1f)
    {
        float decay = 0.5f + 0.6f * MathF.Max(0, 1 - f / 1500f);
        var buf = new float[Frames(MathF.Min(held, decay * 4) + 0.25f)];
        float index0 = 1.2f + 0.8f * velocity;
        double p = 0, q = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            p += f / (double)Rate;
            q += f * 4.0 / Rate;
            float x = Cycle(p);
            float index = index0 * MathF.Exp(-t / 0.18f);
            // The tine: a bright partial two octaves up that rings only at the strike.
            float s = MathF.Sin(x + index * MathF.Sin(x)) + 0.3f * velocity * MathF.Sin(Cycle(q)) * MathF.Exp(-t / 0.05f);
            float env = MathF.Min(1, t / 0.003f) * MathF.Exp(-t / decay);
            if (t > held) env *= MathF.Exp(-(t - held) / 0.06f);
            buf[i] = s * env * velocity;
        }
        FadeEnd(buf, 0.01f);
        return buf;
    }

    /// <summary>A bell or mallet: two inharmonic partials struck together, the upper one dying first.</summary>
    public static float[] Bell(float f, float decay = 0.6f, float brightness = 1f, float velocity = 1f)
    {
        var buf = new float[Frames(decay * 5)];
        double p = 0, m = 0, o = 0;
        // High bells get a gentler modulator, so their side tones stay low in the spectrum.
        float index = 1.6f * brightness * MathF.Min(1f, 900f / f), body = velocity * 0.8f, over = 0.3f;
        float indexFall = MathF.Exp(-1f / (decay * 0.25f * Rate)), bodyFall = MathF.Exp(-1f / (decay * Rate)), overFall = MathF.Exp(-1f / (decay * 0.5f * Rate));
        int attack = (int)(0.002f * Rate);
        for (int i = 0; i < buf.Length; i++)
        {
            p += f / (double)Rate; m += f * 3.5 / Rate; o += f * 2.0 / Rate;
            float s = MathF.Sin(Cycle(p) + index * MathF.Sin(Cycle(m))) + over * MathF.Sin(Cycle(o));
            buf[i] = s * body * (i < attack ? i / (float)attack : 1f);
            index *= indexFall; body *= bodyFall; over *= overFall;
        }
        FadeEnd(buf, 0.01f);
        return buf;
    }

    /// <summary>A round bass: sine with a little triangle, darkened, a soft attack and a short release.</summary>
    public static float[] Bass(float f, float held, float velocity = 1f)
    {
        var buf = new float[Frames(held + 0.12f)];
        double p = 0;
        var low = Biquad.LowPass(700f, 0.7f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            p += f / Rate;
            float s = MathF.Sin(Cycle(p)) + 0.35f * WaveTables.Sample(Wave.Triangle, p, f);
            float env = MathF.Min(1, t / 0.006f) * (0.6f + 0.4f * MathF.Exp(-t / 0.25f));
            if (t > held) env *= MathF.Exp(-(t - held) / 0.03f);
            buf[i] = low.Process(s) * env * velocity;
        }
        FadeEnd(buf, 0.01f);
        return buf;
    }

    /// <summary>A breathy flute-like lead: a darkened triangle with a late vibrato and a touch of air.</summary>
    public static float[] Flute(float f, float held, int seed, float velocity = 1f)
    {
        var buf = new float[Frames(held + 0.3f)];
        double p = 0;
        var rng = new Random(seed);
        var tone = Biquad.LowPass(MathF.Min(f * 5, 6000f), 0.7f);
        var air = Biquad.BandPass(MathF.Min(f * 2, 5000f), 2f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float vib = 1 + 0.004f * Smooth(MathF.Min(1, MathF.Max(0, (t - 0.2f) / 0.4f))) * MathF.Sin(MathF.Tau * 5.2f * t);
            p += f * vib / Rate;
            float s = tone.Process(WaveTables.Sample(Wave.Triangle, p, f)) + 0.12f * air.Process((float)(rng.NextDouble() * 2 - 1));
            float env = Smooth(MathF.Min(1, t / 0.06f));
            if (t > held) env *= MathF.Exp(-(t - held) / 0.07f);
            buf[i] = s * env * velocity;
        }
        FadeEnd(buf, 0.01f);
        return buf;
    }

    /// <summary>A soft kick: a sine falling from 140 to 48 Hz.</summary>
    public static float[] Kick(float velocity = 1f)
    {
        var buf = new float[Frames(0.35f)];
        double p = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 48 + 92 * MathF.Exp(-t / 0.035f);
            p += f / Rate;
            buf[i] = MathF.Sin(Cycle(p)) * MathF.Min(1, t / 0.002f) * MathF.Exp(-t / 0.12f) * velocity;
        }
        FadeEnd(buf, 0.02f);
        return buf;
    }

    /// <summary>A snare or clap: band-passed noise over a short tonal body.</summary>
    public static float[] Snare(int seed, float velocity = 1f)
    {
        var buf = new float[Frames(0.28f)];
        var rng = new Random(seed);
        var band = Biquad.BandPass(1900f, 0.7f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float noise = band.Process((float)(rng.NextDouble() * 2 - 1)) * MathF.Exp(-t / 0.07f);
            float body = MathF.Sin(MathF.Tau * 185 * t) * MathF.Exp(-t / 0.04f) * 0.5f;
            buf[i] = (noise * 1.6f + body) * MathF.Min(1, t / 0.001f) * velocity;
        }
        Biquad.SteepLowPass(buf, 9000f);
        FadeEnd(buf, 0.02f);
        return buf;
    }

    /// <summary>A hi-hat or shaker: noise between 5 and 9 kHz, closed (short) or open.</summary>
    public static float[] Hat(int seed, float decay = 0.035f, float velocity = 1f)
    {
        var buf = new float[Frames(decay * 6)];
        var rng = new Random(seed);
        var high = Biquad.HighPass(5000f, 0.7f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            buf[i] = high.Process((float)(rng.NextDouble() * 2 - 1)) * MathF.Min(1, t / 0.002f) * MathF.Exp(-t / decay) * velocity;
        }
        Biquad.SteepLowPass(buf, 9000f);
        FadeEnd(buf, 0.01f);
        return buf;
    }

    /// <summary>Noise swept through a band from one centre frequency to another (whooshes and risers).</summary>
    public static float[] Whoosh(float from, float to, float seconds, int seed, float q = 1.5f)
    {
        var buf = new float[Frames(seconds)];
        var rng = new Random(seed);
        var band = Biquad.BandPass(from, q);
        for (int i = 0; i < buf.Length; i++)
        {
            float x = i / (float)buf.Length;
            if (i % 64 == 0)
            {
                var next = Biquad.BandPass(from * MathF.Pow(to / from, x), q);
                band = band.WithCoefficientsOf(next);
            }
            float env = MathF.Sin(MathF.PI * MathF.Min(1, x * 1.15f));
            buf[i] = band.Process((float)(rng.NextDouble() * 2 - 1)) * env;
        }
        FadeEnd(buf, 0.01f);
        return buf;
    }

    /// <summary>A sine gliding from one frequency to another with an exponential decay (taps, thumps, blips).</summary>
    public static float[] Blip(float from, float to, float seconds, float decay)
    {
        var buf = new float[Frames(seconds)];
        double p = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            float f = to + (from - to) * MathF.Exp(-t / (seconds * 0.3f));
            p += f / Rate;
            buf[i] = MathF.Sin(Cycle(p)) * MathF.Min(1, t / 0.001f) * MathF.Exp(-t / decay);
        }
        FadeEnd(buf, 0.005f);
        return buf;
    }

    /// <summary>A brass-like swell: band-limited saws through a filter that opens with the note.</summary>
    public static float[] Brass(float f, float held, float velocity = 1f)
    {
        var buf = new float[Frames(held + 0.35f)];
        double p1 = 0, p2 = 0.5;
        var low = Biquad.LowPass(400, 0.8f);
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            if (i % 64 == 0) low = low.WithCoefficientsOf(Biquad.LowPass(MathF.Min(f * (1.5f + 3f * MathF.Min(1, t / 0.08f) * MathF.Exp(-t / 0.6f) + 1.2f), 4500f), 0.8f));
            p1 += f * 1.003f / Rate; p2 += f * 0.997f / Rate;
            float s = WaveTables.Sample(Wave.Saw, p1, f) + WaveTables.Sample(Wave.Saw, p2, f);
            float env = Smooth(MathF.Min(1, t / 0.03f)) * (0.75f + 0.25f * MathF.Exp(-t / 0.2f));
            if (t > held) env *= MathF.Exp(-(t - held) / 0.09f);
            buf[i] = low.Process(s) * env * velocity * 0.5f;
        }
        FadeEnd(buf, 0.01f);
        return buf;
    }

    /// <summary>A phase counted in cycles, as radians within one cycle (keeps long notes precise).</summary>
    static float Cycle(double cycles) => (float)((cycles - Math.Floor(cycles)) * Math.Tau);

    static float Smooth(float x) => x * x * (3 - 2 * x);

    /// <summary>A last short fade, so a note cut at its end never clicks.</summary>
    static void FadeEnd(float[] buf, float seconds)
    {
        int n = Math.Min(buf.Length, (int)(seconds * Rate));
        for (int i = 0; i < n; i++) buf[buf.Length - 1 - i] *= i / (float)n;
    }
}
