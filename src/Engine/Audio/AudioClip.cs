namespace BlockPuzzle.Engine;

/// <summary>A sound in memory: interleaved 16-bit PCM samples, mono or stereo, at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(short[] samples, int sampleRate = 44100, int channels = 1, string name = "")
    {
        if (channels != 1 && channels != 2) throw new ArgumentOutOfRangeException(nameof(channels), "mono or stereo only");
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Samples = samples ?? throw new ArgumentNullException(nameof(samples));
        if (samples.Length % channels != 0) throw new ArgumentException("sample count is not a whole number of frames");
        SampleRate = sampleRate;
        Channels = channels;
        Name = name ?? "";
    }

    public string Name { get; }
    /// <summary>Interleaved samples (left, right, left, ... for stereo).</summary>
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount => Samples.Length / Channels;
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => FrameCount / (float)SampleRate;
    /// <summary>Backend-owned cache slot (the uploaded sound).</summary>
    public object? BackendData { get; set; }

    /// <summary>Reads a RIFF/WAVE file (PCM 8/16/24/32-bit or 32-bit float, mono or stereo).</summary>
    public static AudioClip FromWav(byte[] wav, string name = "") => WavFile.Read(wav, name);

    /// <summary>This clip as a 16-bit PCM WAVE file.</summary>
    public byte[] ToWav() => WavFile.Write(this);

    /// <summary>The samples as little-endian bytes (what most audio outputs take).</summary>
    public byte[] ToPcmBytes()
    {
        var bytes = new byte[Samples.Length * 2];
        Buffer.BlockCopy(Samples, 0, bytes, 0, bytes.Length);
        if (!BitConverter.IsLittleEndian)
            for (int i = 0; i < bytes.Length; i += 2) (bytes[i], bytes[i + 1]) = (bytes[i + 1], bytes[i]);
        return bytes;
    }

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Channels} ch, {SampleRate} Hz)";
}
