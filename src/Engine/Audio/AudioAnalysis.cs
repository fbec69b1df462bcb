using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>Measurements of a clip: peak and RMS level, and how much of its energy lies above a frequency.</summary>
public static class AudioAnalysis
{
    /// <summary>The largest sample magnitude, 1 = full scale.</summary>
    public static float Peak(AudioClip clip)
    {
        int m = 0;
        foreach (var s in clip.Samples) m = Math.Max(m, Math.Abs((int)s));
        return m / 32768f;
    }

    /// <summary>Root mean square over every sample, 1 = full scale.</summary>
    public static float Rms(AudioClip clip)
    {
        var s = clip.Samples;
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return (float)(Math.Sqrt(sum / s.Length) / 32768);
    }

    /// <summary>A level as decibels relative to full scale.</summary>
    public static float Decibels(float level) => level <= 0 ? float.NegativeInfinity : 20 * MathF.Log10(level);

    /// <summary>
    /// The share of the clip's energy (0 to 1) at frequencies above the given one, from Hann-windowed blocks of
    /// 4096 frames with half overlap; channels are measured one after another.
    /// </summary>
    public static double EnergyAbove(AudioClip clip, float frequency)
    {
        const int n = 4096;
        var samples = clip.Samples;
        int channels = clip.Channels, frames = clip.FrameCount;
        var window = new double[n];
        for (int i = 0; i < n; i++) window[i] = 0.5 - 0.5 * Math.Cos(Math.Tau * i / n);
        int first = (int)Math.Ceiling(frequency * n / clip.SampleRate);
        double above = 0, total = 0;
        var block = new Complex[n];
        for (int ch = 0; ch < channels; ch++)
            for (int start = 0; start < Math.Max(1, frames - n / 2); start += n / 2)
            {
                for (int i = 0; i < n; i++)
                {
                    int f = start + i;
                    block[i] = f < frames ? samples[f * channels + ch] * window[i] : 0;
                }
                Fft(block);
                for (int k = 1; k <= n / 2; k++)
                {
                    double e = block[k].Magnitude;
                    e *= e;
                    total += e;
                    if (k >= first) above += e;
                }
            }
        return total > 0 ? above / total : 0;
    }

    /// <summary>In-place radix-2 transform; the length must be a power of two.</summary>
    static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            var step = Complex.FromPolarCoordinates(1, -Math.Tau / len);
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    var u = a[i + k];
                    var v = a[i + k + len / 2] * w;
                    a[i + k] = u + v;
                    a[i + k + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}
