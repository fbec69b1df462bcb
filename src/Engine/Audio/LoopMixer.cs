namespace BlockPuzzle.Engine;

/// <summary>
/// Mixes a seamless stereo loop: sounds laid at frame offsets wrap past the end onto the start, a share of each
/// goes to a room whose tail also wraps, and the finished mix is band-limited and brought to a peak level. The
/// room and the filters are run in from the end of the loop first, so the loop's start already carries the tail
/// of its end. Sounds given as recipes are made in parallel when the loop is rendered and laid in the order they
/// were added, so the result does not depend on the threads.
/// </summary>
public sealed class LoopMixer
{
    readonly float[] _left, _right, _sendLeft, _sendRight;
    readonly List<(Func<float[]> Make, int At, float Gain, float Pan, float Send)> _recipes = new();

    public LoopMixer(int frames, int sampleRate = Synth.SampleRate)
    {
        if (frames <= 0) throw new ArgumentOutOfRangeException(nameof(frames));
        Frames = frames;
        SampleRate = sampleRate;
        _left = new float[frames];
        _right = new float[frames];
        _sendLeft = new float[frames];
        _sendRight = new float[frames];
    }

    public int Frames { get; }
    public int SampleRate { get; }

    /// <summary>Lays a mono sound, made when the loop is rendered, at a frame offset (see the other overload).</summary>
    public void Add(Func<float[]> sound, int at, float gain, float pan = 0f, float send = 0f)
        => _recipes.Add((sound ?? throw new ArgumentNullException(nameof(sound)), at, gain, pan, send));

    /// <summary>Lays a mono sound at a frame offset; pan −1 left to 1 right (equal power), send its share to the room.</summary>
    public void Add(float[] sound, int at, float gain, float pan = 0f, float send = 0f)
    {
        float angle = (Math.Clamp(pan, -1f, 1f) + 1) * MathF.PI / 4;
        float gl = gain * MathF.Cos(angle) * MathF.Sqrt(2), gr = gain * MathF.Sin(angle) * MathF.Sqrt(2);
        int i = ((at % Frames) + Frames) % Frames;
        for (int k = 0; k < sound.Length; k++)
        {
            float s = sound[k];
            _left[i] += s * gl;
            _right[i] += s * gr;
            if (send > 0)
            {
                _sendLeft[i] += s * gl * send;
                _sendRight[i] += s * gr * send;
            }
            if (++i == Frames) i = 0;
        }
    }

    /// <summary>
    /// The loop as interleaved stereo 16-bit samples: dry plus the room at returnGain, high-passed at 30 Hz,
    /// steeply low-passed at cutoff, scaled so its peak is at peak (1 = full scale).
    /// </summary>
    public short[] Render(Reverb room, float returnGain, float cutoff, float peak, float warmUpSeconds = 6f)
    {
        var made = new float[_recipes.Count][];
        // Half the processor: the game goes on beside it.
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.For(0, _recipes.Count, options, i => made[i] = _recipes[i].Make());
        for (int i = 0; i < made.Length; i++)
        {
            var r = _recipes[i];
            Add(made[i], r.At, r.Gain, r.Pan, r.Send);
        }
        _recipes.Clear();

        int warm = Math.Min(Frames, (int)(warmUpSeconds * SampleRate));
        var mixL = new float[Frames];
        var mixR = new float[Frames];
        Parallel.Invoke(() => RenderSide(0, room, returnGain, cutoff, warm, mixL), () => RenderSide(1, room, returnGain, cutoff, warm, mixR));
        float max = 1e-9f;
        for (int i = 0; i < Frames; i++) max = MathF.Max(max, MathF.Max(MathF.Abs(mixL[i]), MathF.Abs(mixR[i])));
        float scale = peak / max;
        var samples = new short[Frames * 2];
        for (int i = 0; i < Frames; i++)
        {
            samples[i * 2] = WavFile.ToShort(mixL[i] * scale);
            samples[i * 2 + 1] = WavFile.ToShort(mixR[i] * scale);
        }
        return samples;
    }

    void RenderSide(int side, Reverb room, float returnGain, float cutoff, int warm, float[] output)
    {
        var dry = side == 0 ? _left : _right;
        var low = Biquad.SteepLowPass(cutoff, SampleRate);
        var high = Biquad.HighPass(30f, 0.7071f, SampleRate);
        // The last `warm` frames first (their output is dropped), then the whole loop.
        for (int n = -warm; n < Frames; n++)
        {
            int i = n < 0 ? Frames + n : n;
            float x = dry[i];
            if (room != null) x += room.ProcessSide(side, _sendLeft[i] + _sendRight[i]) * returnGain;
            x = Biquad.Process(low, high.Process(x));
            if (n >= 0) output[i] = x;
        }
    }
}
