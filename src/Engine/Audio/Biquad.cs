namespace BlockPuzzle.Engine;

/// <summary>A second-order filter section (low-pass, high-pass, band-pass) with its own state.</summary>
public struct Biquad
{
    float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    /// <summary>Butterworth-like low-pass at a corner frequency; q 0.707 is flat.</summary>
    public static Biquad LowPass(float frequency, float q = 0.7071f, int sampleRate = Synth.SampleRate)
    {
        var (cos, alpha) = Prepare(frequency, q, sampleRate);
        return Make((1 - cos) / 2, 1 - cos, (1 - cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    public static Biquad HighPass(float frequency, float q = 0.7071f, int sampleRate = Synth.SampleRate)
    {
        var (cos, alpha) = Prepare(frequency, q, sampleRate);
        return Make((1 + cos) / 2, -(1 + cos), (1 + cos) / 2, 1 + alpha, -2 * cos, 1 - alpha);
    }

    /// <summary>Band-pass with a peak gain of 1 at the centre frequency.</summary>
    public static Biquad BandPass(float frequency, float q = 1f, int sampleRate = Synth.SampleRate)
    {
        var (cos, alpha) = Prepare(frequency, q, sampleRate);
        return Make(alpha, 0, -alpha, 1 + alpha, -2 * cos, 1 - alpha);
    }

    static (float Cos, float Alpha) Prepare(float frequency, float q, int sampleRate)
    {
        float f = Math.Clamp(frequency, 10f, sampleRate * 0.49f);
        float w = MathF.Tau * f / sampleRate;
        return (MathF.Cos(w), MathF.Sin(w) / (2 * MathF.Max(0.05f, q)));
    }

    static Biquad Make(float b0, float b1, float b2, float a0, float a1, float a2) => new()
    {
        _b0 = b0 / a0, _b1 = b1 / a0, _b2 = b2 / a0, _a1 = a1 / a0, _a2 = a2 / a0,
    };

    /// <summary>This filter's state with another filter's response (a filter whose frequency moves).</summary>
    public Biquad WithCoefficientsOf(Biquad other)
    {
        other._z1 = _z1;
        other._z2 = _z2;
        return other;
    }

    /// <summary>Filters one sample.</summary>
    public float Process(float x)
    {
        float y = _b0 * x + _z1;
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    /// <summary>Filters a buffer in place.</summary>
    public void Process(Span<float> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(buffer[i]);
    }

    /// <summary>The four sections of an eighth-order Butterworth low-pass (about 48 dB per octave past the corner).</summary>
    public static Biquad[] SteepLowPass(float frequency, int sampleRate = Synth.SampleRate) => new[]
    {
        LowPass(frequency, 0.5098f, sampleRate), LowPass(frequency, 0.6013f, sampleRate),
        LowPass(frequency, 0.9000f, sampleRate), LowPass(frequency, 2.5629f, sampleRate),
    };

    /// <summary>Runs a chain of sections over one sample.</summary>
    public static float Process(Biquad[] chain, float x)
    {
        for (int i = 0; i < chain.Length; i++) x = chain[i].Process(x);
        return x;
    }

    /// <summary>
    /// A steep low-pass over a buffer in place (see <see cref="SteepLowPass(float, int)"/>): what keeps a rendered
    /// sound clear of the top of the spectrum.
    /// </summary>
    public static void SteepLowPass(Span<float> buffer, float frequency, int sampleRate = Synth.SampleRate)
    {
        var chain = SteepLowPass(frequency, sampleRate);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = Process(chain, buffer[i]);
    }
}
