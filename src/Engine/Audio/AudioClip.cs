namespace BlockPuzzle.Engine;

/// <summary>
/// A sound in memory: interleaved 16-bit PCM samples, mono or stereo, at a sample rate. A clip can also be made
/// from a recipe whose length is known up front: its samples are rendered on first use, or ahead of it on a
/// worker thread (<see cref="RenderAsync"/>), so a run that never plays it never pays for it.
/// </summary>
public sealed class AudioClip
{
    readonly Func<short[]>? _render;
    readonly object _renderLock = new();
    readonly object _taskLock = new();
    short[]? _samples;
    Task? _rendering;

    public AudioClip(short[] samples, int sampleRate = 44100, int channels = 1, string name = "")
    {
        Check(sampleRate, channels);
        _samples = samples ?? throw new ArgumentNullException(nameof(samples));
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = samples.Length / channels;
        Name = name ?? "";
    }

    /// <summary>A clip rendered on demand; the recipe must return exactly frameCount × channels samples.</summary>
    public AudioClip(int frameCount, Func<short[]> render, int sampleRate = 44100, int channels = 1, string name = "")
    {
        Check(sampleRate, channels);
        if (frameCount < 0) throw new ArgumentOutOfRangeException(nameof(frameCount));
        _render = render ?? throw new ArgumentNullException(nameof(render));
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        Name = name ?? "";
    }

    static void Check(int sampleRate, int channels)
    {
        if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
    }

    public string Name { get; }
    /// <summary>Interleaved samples (left, right, left, ... for stereo); renders the recipe here if it has not run yet.</summary>
    public short[] Samples => Volatile.Read(ref _samples) ?? RenderNow();
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount { get; }
    /// <summary>Length in seconds at pitch 1 (known before the samples are).</summary>
    public float Length => FrameCount / (float)SampleRate;
    /// <summary>True once the samples exist.</summary>
    public bool IsRendered => Volatile.Read(ref _samples) != null;
    /// <summary>Backend-owned cache slot (the uploaded sound).</summary>
    public object? BackendData { get; set; }

    /// <summary>Renders the samples on the thread pool (once); the task ends when they exist or the recipe failed.</summary>
    public Task RenderAsync()
    {
        if (IsRendered) return Task.CompletedTask;
        lock (_taskLock)
        {
            // A failed attempt may be tried again.
            if (_rendering == null || _rendering.IsFaulted) _rendering = Task.Run(() => { RenderNow(); });
            return _rendering;
        }
    }

    short[] RenderNow()
    {
        lock (_renderLock)
        {
            if (_samples != null) return _samples;
            // A clip made from samples has them from its construction, so only a recipe clip gets here.
            var s = _render!() ?? throw new InvalidOperationException($"clip {Name}: the recipe made no samples");
            if (s.Length != FrameCount * Channels)
                throw new InvalidOperationException($"clip {Name}: the recipe made {s.Length} samples, {FrameCount * Channels} expected");
            Volatile.Write(ref _samples, s);
            return s;
        }
    }

    /// <summary>Reads a RIFF/WAVE file (PCM 8/16/24/32-bit or 32-bit float, mono or stereo).</summary>
    public static AudioClip FromWav(byte[] wav, string name = "") => WavFile.Read(wav, name);

    /// <summary>This clip as a 16-bit PCM WAVE file.</summary>
    public byte[] ToWav() => WavFile.Write(this);

    /// <summary>The samples as little-endian bytes (what most audio outputs take).</summary>
    public byte[] ToPcmBytes()
    {
        var samples = Samples;
        var bytes = new byte[samples.Length * 2];
        Buffer.BlockCopy(samples, 0, bytes, 0, bytes.Length);
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < bytes.Length; i += 2) (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        return bytes;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
