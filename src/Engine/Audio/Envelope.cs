namespace BlockPuzzle.Engine;

/// <summary>Attack-decay-sustain-release amplitude envelope, times in seconds, sustain as a level in [0, 1].</summary>
public readonly record struct Envelope(float Attack = 0.005f, float Decay = 0.05f, float Sustain = 0.7f, float Release = 0.08f)
{
    /// <summary>A plucked/percussive shape: quick attack, decaying to silence.</summary>
    public static Envelope Pluck => new(0.002f, 0.15f, 0f, 0.05f);
    /// <summary>Flat: full level all along with tiny fades against clicks.</summary>
    public static Envelope Flat => new(0.003f, 0f, 1f, 0.003f);

    /// <summary>Level at time t of a note lasting duration; the release is the fade at its end.</summary>
    public float Level(float t, float duration)
    {
        if (t < 0 || t >= duration) return 0;
        float held = t < Attack ? t / Attack
            : t < Attack + Decay ? 1 - (1 - Sustain) * ((t - Attack) / Decay)
            : Sustain;
        float left = duration - t;
        return Release > 0 && left < Release ? held * (left / Release) : held;
    }
}
