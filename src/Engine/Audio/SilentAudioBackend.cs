namespace BlockPuzzle.Engine;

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
