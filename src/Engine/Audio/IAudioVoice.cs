namespace BlockPuzzle.Engine;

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
