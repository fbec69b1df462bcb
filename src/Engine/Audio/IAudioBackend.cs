namespace BlockPuzzle.Engine;

/// <summary>The sound output: plays clips and hands back a voice to steer or stop each.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip; pitch 1 is the recorded speed (2 an octave up). Never throws for a missing device.</summary>
    IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>Gets a clip ready ahead of its first play (an output that makes no sound need not render it).</summary>
    void Preload(AudioClip clip);
}
