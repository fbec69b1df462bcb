namespace BlockPuzzle.Engine;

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
