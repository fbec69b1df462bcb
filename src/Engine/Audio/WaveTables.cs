namespace BlockPuzzle.Engine;

/// <summary>
/// Band-limited single-cycle waves. A naive square or saw has harmonics up to the sample rate's limit, which
/// fold back as harsh aliases; these tables hold, for every octave of fundamental frequency, only the
/// harmonics that stay below <see cref="Cutoff"/>. Each octave's table is built once, on first use.
/// </summary>
public static class WaveTables
{
    /// <summary>No harmonic of a table wave lies above this frequency (hertz).</summary>
    public const float Cutoff = 11000f;

    const int Size = 2048;
    const float LowestTop = 20f;   // table 0 serves fundamentals up to 20 Hz, table k up to 20·2^k
    const int Bands = 11;

    // One table per wave and octave, each made on first use (a low saw holds hundreds of harmonics).
    static readonly Lazy<float[]>[][] Tables = Enumerable.Range(0, 3)
        .Select(w => Enumerable.Range(0, Bands).Select(k => new Lazy<float[]>(() => Build(w, k))).ToArray()).ToArray();

    /// <summary>One sample of a wave at a phase in [0, 1) for a note at the given frequency.</summary>
    public static float Sample(Wave wave, double phase, float frequency)
    {
        int w = wave switch { Wave.Saw => 0, Wave.Square => 1, Wave.Triangle => 2, _ => -1 };
        if (w < 0) return MathF.Sin((float)(phase * Math.Tau));
        var table = Tables[w][Band(frequency)].Value;
        double x = (phase - Math.Floor(phase)) * Size;
        int i = (int)x;
        float f = (float)(x - i);
        return table[i] + (table[i + 1] - table[i]) * f;
    }

    static int Band(float frequency)
    {
        if (frequency <= LowestTop) return 0;
        int k = (int)MathF.Ceiling(MathF.Log2(frequency / LowestTop));
        return Math.Clamp(k, 0, Bands - 1);
    }

    static float[] Build(int wave, int band)
    {
        int harmonics = Math.Max(1, (int)(Cutoff / (LowestTop * MathF.Pow(2, band))));
        var sum = new double[Size];
        for (int n = 1; n <= harmonics; n++)
        {
            double a = Amplitude(wave, n);
            if (a == 0) continue;
            for (int i = 0; i < Size; i++) sum[i] += a * Math.Sin(Math.Tau * n * i / Size);
        }
        var t = new float[Size + 1];
        for (int i = 0; i < Size; i++) t[i] = (float)sum[i];
        t[Size] = t[0];
        return t;
    }

    // Fourier series, scaled like the naive shapes they replace (saw 0.8, square 0.7, triangle 1).
    static double Amplitude(int wave, int n) => wave switch
    {
        0 => 0.8 * 2 / Math.PI * (n % 2 == 1 ? 1 : -1) / n,
        1 => n % 2 == 1 ? 0.7 * 4 / Math.PI / n : 0,
        _ => n % 2 == 1 ? 8 / (Math.PI * Math.PI) * ((n / 2) % 2 == 0 ? 1 : -1) / ((double)n * n) : 0,
    };
}
