using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The game's sounds, synthesised once per run: soft plucks for picking up and placing, a rising chime for
/// clears, short fanfares, a fireworks crackle and two gentle looping tunes.
/// </summary>
public static class GameSounds
{
    static AudioClip _menu, _inGame;

    // Semitones from A4.
    const int C4 = -9, D4 = -7, E4 = -5, F4 = -4, G4 = -2, A4 = 0, B4 = 2, C5 = 3, D5 = 5, E5 = 7, F5 = 8, G5 = 10, A5 = 12, B5 = 14, C6 = 15, E6 = 19, G6 = 22, C7 = 27;

    static float N(int semitones) => Synth.Note(semitones);

    /// <summary>Fills every sound record of the controller.</summary>
    public static void Fill(SoundController sound)
    {
        sound.MenuBackgroundSound = new SoundInfor(MenuTune(), 0.55f);
        sound.InGameBackgroundSound = new SoundInfor(InGameTune(), 0.45f);
        sound.PickItem = new SoundInfor(Pick(), 0.8f);
        sound.PutItem = new SoundInfor(Put(), 0.85f);
        sound.Bonus = new SoundInfor(BonusFanfare(), 0.8f);
        sound.Firework = new SoundInfor(FireworkCrackle(), 0.7f);
        sound.NewHighScore = new SoundInfor(NewBestFanfare(), 0.85f);
        sound.StartLevel = new SoundInfor(Start(), 0.7f);
        sound.Gameover = new SoundInfor(GameOver(), 0.75f);
        sound.redCome = new SoundInfor(Coin(), 0.7f);
        sound.Eats = new List<SoundInfor> { new(ClearChime(), 0.8f) };
    }

    public static AudioClip Pick() => Synth.Mix(
        (Synth.Tone(N(E5), 0.12f, Wave.Triangle, new Envelope(0.002f, 0.1f, 0f, 0.02f), 0.45f), 0f),
        (Synth.Tone(N(E6), 0.08f, Wave.Sine, new Envelope(0.002f, 0.06f, 0f, 0.02f), 0.15f), 0f));

    public static AudioClip Put() => Synth.Mix(
        (Synth.Tone(N(G4), 0.16f, Wave.Triangle, new Envelope(0.002f, 0.14f, 0f, 0.02f), 0.5f), 0f),
        (Synth.Sweep(180, 90, 0.08f, Wave.Sine, new Envelope(0.001f, 0.07f, 0f, 0.01f), 0.4f), 0f),
        (Synth.Noise(0.04f, new Envelope(0.001f, 0.035f, 0f, 0.005f), 0.12f, 0.15f, 7), 0f));

    public static AudioClip ClearChime() => Synth.Mix(
        (Synth.Arpeggio(new[] { N(C6), N(E6), N(G6), N(C7) }, 0.32f, 0.055f, Wave.Sine, new Envelope(0.003f, 0.3f, 0f, 0.02f), 0.32f), 0f),
        (Synth.Arpeggio(new[] { N(C5), N(E5), N(G5), N(C6) }, 0.3f, 0.055f, Wave.Triangle, new Envelope(0.003f, 0.26f, 0f, 0.03f), 0.16f), 0f));

    public static AudioClip BonusFanfare() => Synth.Mix(
        (Synth.Arpeggio(new[] { N(C5), N(E5), N(G5) }, 0.12f, 0.08f, Wave.Triangle, new Envelope(0.004f, 0.1f, 0.2f, 0.03f), 0.35f), 0f),
        (Synth.Chord(new[] { N(C5), N(E5), N(G5), N(C6) }, 0.45f, Wave.Triangle, new Envelope(0.01f, 0.2f, 0.4f, 0.2f), 0.4f), 0.24f));

    public static AudioClip NewBestFanfare() => Synth.Mix(
        (Synth.Arpeggio(new[] { N(G4), N(C5), N(E5), N(G5) }, 0.14f, 0.11f, Wave.Triangle, new Envelope(0.004f, 0.1f, 0.3f, 0.04f), 0.35f), 0f),
        (Synth.Chord(new[] { N(C5), N(E5), N(G5), N(C6) }, 0.7f, Wave.Triangle, new Envelope(0.01f, 0.25f, 0.45f, 0.35f), 0.42f), 0.44f),
        (Synth.Tone(N(C7), 0.5f, Wave.Sine, new Envelope(0.01f, 0.4f, 0f, 0.1f), 0.1f), 0.46f));

    public static AudioClip FireworkCrackle()
    {
        // A rising whoosh, a soft boom, then sparkling crackles at seeded (so always the same) moments.
        var parts = new List<(AudioClip, float)>
        {
            (Synth.Noise(0.35f, new Envelope(0.25f, 0.05f, 0.3f, 0.05f), 0.1f, 0.08f, 3), 0f),
            (Synth.Sweep(120, 50, 0.35f, Wave.Sine, new Envelope(0.002f, 0.3f, 0f, 0.05f), 0.35f), 0.34f),
            (Synth.Noise(0.25f, new Envelope(0.002f, 0.22f, 0f, 0.03f), 0.2f, 0.3f, 4), 0.34f),
        };
        var rng = new Random(11);
        for (int i = 0; i < 22; i++)
        {
            float at = 0.4f + (float)rng.NextDouble() * 0.8f;
            parts.Add((Synth.Noise(0.025f, new Envelope(0.001f, 0.02f, 0f, 0.004f), 0.16f + (float)rng.NextDouble() * 0.1f, 0.9f, 20 + i), at));
        }
        return Synth.Mix(parts.ToArray());
    }

    public static AudioClip Start() => Synth.Mix(
        (Synth.Sweep(N(C5), N(C6), 0.25f, Wave.Sine, new Envelope(0.01f, 0.2f, 0.2f, 0.04f), 0.22f), 0f),
        (Synth.Arpeggio(new[] { N(E5), N(G5), N(C6) }, 0.18f, 0.07f, Wave.Triangle, new Envelope(0.003f, 0.15f, 0f, 0.03f), 0.3f), 0.08f));

    public static AudioClip GameOver() => Synth.Mix(
        (Synth.Arpeggio(new[] { N(G4), N(E4), N(C4) }, 0.34f, 0.22f, Wave.Triangle, new Envelope(0.006f, 0.25f, 0.3f, 0.08f), 0.4f), 0f),
        (Synth.Chord(new[] { N(C4) / 2, N(G4) / 2 }, 0.9f, Wave.Sine, new Envelope(0.05f, 0.4f, 0.3f, 0.4f), 0.25f), 0.44f));

    public static AudioClip Coin() => Synth.Sequence(0f,
        Synth.Tone(N(B5), 0.07f, Wave.Square, new Envelope(0.001f, 0.05f, 0.5f, 0.01f), 0.18f),
        Synth.Tone(N(E6), 0.25f, Wave.Square, new Envelope(0.001f, 0.2f, 0f, 0.04f), 0.18f));

    /// <summary>The home page's tune: soft pads under a slow plucked melody, 8 s, looping.</summary>
    public static AudioClip MenuTune() => _menu ??= Tune(
        chords: new[] { new[] { C4, E4, G4 }, new[] { A4 - 12, C4, E4 }, new[] { F4 - 12, A4 - 12, C4 }, new[] { G4 - 12, B4 - 12, D4 } },
        melody: new[] { E5, G5, C6, G5, E5, A5, C6, A5, F5, A5, C6, A5, D5, G5, B5, G5 },
        bar: 2f, padVolume: 0.16f, leadVolume: 0.13f, lead: Wave.Sine);

    /// <summary>The game's tune: a little brighter and busier, 8 s, looping.</summary>
    public static AudioClip InGameTune() => _inGame ??= Tune(
        chords: new[] { new[] { F4 - 12, A4 - 12, C4 }, new[] { G4 - 12, B4 - 12, D4 }, new[] { E4 - 12, G4 - 12, B4 - 12 }, new[] { A4 - 12, C4, E4 } },
        melody: new[] { A5, C6, F5, C6, B5, D5 + 12, G5, D5 + 12, G5, B5, E5, B5, A5, C6, E5, C6 },
        bar: 2f, padVolume: 0.14f, leadVolume: 0.11f, lead: Wave.Triangle);

    static AudioClip Tune(int[][] chords, int[] melody, float bar, float padVolume, float leadVolume, Wave lead)
    {
        var parts = new List<(AudioClip, float)>();
        var pad = new Envelope(0.35f, 0.4f, 0.8f, 0.45f);
        for (int i = 0; i < chords.Length; i++)
        {
            var freqs = chords[i].Select(N).ToArray();
            parts.Add((Synth.Chord(freqs, bar, Wave.Sine, pad, padVolume), i * bar));
            // A low root on each bar's first beat keeps the tune grounded.
            parts.Add((Synth.Tone(N(chords[i][0] - 12), bar * 0.9f, Wave.Sine, new Envelope(0.02f, 0.6f, 0.4f, 0.3f), padVolume * 0.9f), i * bar));
        }
        float step = bar * chords.Length / melody.Length;
        for (int i = 0; i < melody.Length; i++)
            parts.Add((Synth.Tone(N(melody[i]), step * 1.6f, lead, new Envelope(0.004f, step * 1.2f, 0.1f, step * 0.3f), leadVolume), i * step));
        var mixed = Synth.Mix(parts.ToArray());
        // Exactly four bars, so the loop keeps the beat.
        int frames = (int)(bar * chords.Length * Synth.SampleRate);
        var samples = new short[frames];
        Array.Copy(mixed.Samples, samples, Math.Min(frames, mixed.Samples.Length));
        // The tails that run past the end fold back onto the start, so the loop has no gap.
        for (int i = frames; i < mixed.Samples.Length; i++)
            samples[i - frames] = (short)Math.Clamp(samples[i - frames] + mixed.Samples[i], short.MinValue, short.MaxValue);
        return new AudioClip(samples, Synth.SampleRate, 1, "tune");
    }
}
