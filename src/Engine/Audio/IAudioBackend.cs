namespace BlockPuzzle.Engine;

/// <summary>The sound output: plays clips and hands back a voice to steer or stop each.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; pitch 1 is the recorded speed (2 an octave up). Never throws for a missing device.</summary>
    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Gets a clip ready ahead of its first play (an output that makes no sound need not render it).</summary>
    void Preload(AudioClip clip);
}

/// <summary>One playing clip.</summary>
public interface IAudioVoice
{
    float Volume { set; }
    float Pitch { set; }
    void Stop();
    /// <summary>Holds the sound where it is.</summary>
    void Pause();
    /// <summary>Goes on from where it was held.</summary>
    void Resume();
}

/// <summary>No output at all: headless runs, tests and machines without a sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public static readonly SilentAudioBackend Instance = new();
    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop) => SilentVoice.Instance;
    public void Preload(AudioClip clip) { } // nothing is heard, so nothing is rendered

    sealed class SilentVoice : IAudioVoice
    {
        public static readonly SilentVoice Instance = new();
        public float Volume { set { } }
        public float Pitch { set { } }
        public void Stop() { }
        public void Pause() { }
        public void Resume() { }
    }
}

/// <summary>The process's sound output and master volume. The desktop host installs its backend.</summary>
public static class AudioOutput
{
    static IAudioBackend _backend = SilentAudioBackend.Instance;
    static float _master = 1f;

    public static IAudioBackend Backend
    {
        get => _backend;
        set => _backend = value ?? SilentAudioBackend.Instance;
    }

    /// <summary>Multiplies every source's volume, in [0, 1].</summary>
    public static float MasterVolume
    {
        get => _master;
        set => _master = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Asks the output to get a clip ready; a failure is logged and the clip is made when it first plays.</summary>
    public static void Preload(AudioClip clip)
    {
        if (clip == null) return;
        try { _backend.Preload(clip); }
        catch (Exception e) { Log.Warning("audio preload failed: " + e.Message); }
    }

    /// <summary>Plays through the backend; a failing backend is logged and the sound is dropped.</summary>
    internal static IAudioVoice Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        try { return _backend.Play(clip, volume * _master, pitch, loop) ?? SilentAudioBackend.Instance.Play(clip, 0, 1, false); }
        catch (Exception e)
        {
            Log.Warning("audio play failed: " + e.Message);
            return SilentAudioBackend.Instance.Play(clip, 0, 1, false);
        }
    }
}
