namespace BlockPuzzle.Engine;

/// <summary>One playing clip.</summary>
public interface IAudioVoice
{
    float Volume { set; }
    float Pitch { set; }
    void Stop();
}
