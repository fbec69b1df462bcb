using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The game's sounds: a soft click for buttons, a lift and a wooden knock for picking up and placing, a sparkle
/// for clears, fanfares, a firework, the two looping themes (<see cref="GameMusic"/>). Every effect is a recipe
/// of a known length, rendered the first time it is wanted (a run without a sound device never renders one),
/// band-limited and brought to a peak of −1 dBFS; the records' volumes make the mix: effects well above the
/// music, and music with one effect on top stays below −1 dBFS.
/// </summary>
public static class GameSounds
{
    const int Rate = Synth.SampleRate;
    /// <summary>Effects are low-passed here.</summary>
    public const float Cutoff = 11000f;
    /// <summary>The peak of every rendered effect (−1 dBFS).</summary>
    public const float Peak = 0.891f;

    // MIDI notes.
    const int G4 = 67, A4 = 69, C5 = 72, E5 = 76, G5 = 79, A5 = 81, B5 = 83, C6 = 84, E6 = 88, G6 = 91, C7 = 96, E4 = 64, C4 = 60, G3 = 55, C3 = 48;

    static readonly Dictionary<string, AudioClip> Clips = new();

    static float Hz(int midi) => Instruments.Hz(midi);

    /// <summary>The record volumes: the mix of the game.</summary>
    public static class Levels
    {
        public const float Menu = 0.18f, Game = 0.21f;
        public const float Click = 0.45f, Pick = 0.45f, Put = 0.55f, Clear = 0.5f, Bonus = 0.4f, Firework = 0.36f, NewBest = 0.45f,
            Start = 0.45f, GameOver = 0.5f, Coin = 0.45f;
    }

    /// <summary>Fills every sound record of the controller.</summary>
    public static void Fill(SoundController sound)
    {
        sound.MenuBackgroundSound = new SoundInfor(GameMusic.MenuTheme(), Levels.Menu);
        sound.InGameBackgroundSound = new SoundInfor(GameMusic.GameTheme(), Levels.Game);
        sound.ButtonClick = new SoundInfor(Click(), Levels.Click);
        sound.PickItem = new SoundInfor(Pick(), Levels.Pick);
        sound.PutItem = new SoundInfor(Put(), Levels.Put);
        sound.Bonus = new SoundInfor(BonusFanfare(), Levels.Bonus);
        sound.Firework = new SoundInfor(FireworkBurst(), Levels.Firework);
        sound.NewHighScore = new SoundInfor(NewBestFanfare(), Levels.NewBest);
        sound.StartLevel = new SoundInfor(Start(), Levels.Start);
        sound.Gameover = new SoundInfor(GameOver(), Levels.GameOver);
        sound.redCome = new SoundInfor(Coin(), Levels.Coin);
        sound.Eats = new List<SoundInfor> { new(ClearSparkle(), Levels.Clear) };
    }

    /// <summary>A short, soft tick with a little wooden body.</summary>
    public static AudioClip Click() => Effect("click", 0.08f, b =>
    {
        Lay(b, Instruments.Blip(1500, 1250, 0.07f, 0.016f), 0, 0.7f);
        Lay(b, Instruments.Blip(760, 640, 0.07f, 0.022f), 0, 0.6f);
        Lay(b, Band(Instruments.Hat(7, 0.004f), 3200, 1f), 0, 0.35f);
    });

    /// <summary>A light lift: a rising blip with a bell on top.</summary>
    public static AudioClip Pick() => Effect("pick", 0.3f, b =>
    {
        Lay(b, Instruments.Blip(520, 820, 0.12f, 0.05f), 0, 0.8f);
        Lay(b, Instruments.Bell(Hz(E6), decay: 0.05f, brightness: 0.5f), 0.01f, 0.35f);
    });

    /// <summary>A wooden knock with a soft thump under it.</summary>
    public static AudioClip Put() => Effect("put", 0.3f, b =>
    {
        Lay(b, Instruments.Blip(340, 250, 0.2f, 0.045f), 0, 0.7f);
        Lay(b, Instruments.Blip(170, 100, 0.25f, 0.07f), 0, 0.6f);
        Lay(b, Band(Instruments.Hat(11, 0.008f), 1600, 1.2f), 0, 0.9f);
    });

    /// <summary>
    /// A rising sparkle over a soft whoosh. It is played faster for several lines at once (up to twice), so it
    /// is kept below 7 kHz.
    /// </summary>
    public static AudioClip ClearSparkle() => Effect("clear", 1f, b =>
    {
        int[] notes = { C6, E6, G6, C7 };
        for (int i = 0; i < notes.Length; i++) Lay(b, Instruments.Bell(Hz(notes[i]), decay: 0.28f, brightness: 0.6f), i * 0.05f, 0.45f);
        Lay(b, Instruments.Piano(Hz(C5), 0.3f, 0.8f), 0, 0.35f);
        Lay(b, Instruments.Whoosh(700, 3000, 0.45f, 5, 1.2f), 0, 0.35f);
    }, cutoff: 7000f);

    /// <summary>A bright strummed chord with a bell above it.</summary>
    public static AudioClip BonusFanfare() => Effect("bonus", 1.2f, b =>
    {
        int[] notes = { C5, E5, G5, C6 };
        for (int i = 0; i < notes.Length; i++) Lay(b, Instruments.Piano(Hz(notes[i]), 0.6f, 0.9f), i * 0.03f, 0.35f);
        for (int i = 0; i < notes.Length; i++) Lay(b, Instruments.Brass(Hz(notes[i]), 0.4f, 0.7f), 0.1f, 0.25f);
        Lay(b, Instruments.Bell(Hz(G6), decay: 0.3f, brightness: 0.6f), 0.14f, 0.3f);
    });

    /// <summary>A rising whoosh, a soft boom, then crackles at seeded (so always the same) moments.</summary>
    public static AudioClip FireworkBurst() => Effect("firework", 1.7f, b =>
    {
        Lay(b, Instruments.Whoosh(400, 2600, 0.4f, 3, 2f), 0, 0.6f);
        Lay(b, Instruments.Blip(95, 40, 0.6f, 0.22f), 0.38f, 0.9f);
        Lay(b, Band(Instruments.Hat(4, 0.16f), 700, 0.7f), 0.38f, 0.8f);
        var rng = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            float at = 0.45f + (float)rng.NextDouble() * 0.95f;
            float fade = 1 - (at - 0.45f) / 1.1f;
            Lay(b, Band(Instruments.Hat(20 + i, 0.006f), 2000 + (float)rng.NextDouble() * 4000, 1.5f), at, 0.5f * fade);
        }
    });

    /// <summary>A fanfare: a rising arpeggio into a held brass chord, with bells on top.</summary>
    public static AudioClip NewBestFanfare() => Effect("new_best", 2f, b =>
    {
        int[] up = { G4, C5, E5, G5 };
        for (int i = 0; i < up.Length; i++) Lay(b, Instruments.Brass(Hz(up[i]), 0.1f, 0.9f), i * 0.11f, 0.35f);
        int[] chord = { C5, E5, G5, C6 };
        foreach (var n in chord) Lay(b, Instruments.Brass(Hz(n), 0.9f, 0.9f), 0.44f, 0.22f);
        Lay(b, Instruments.Bell(Hz(C7), decay: 0.5f, brightness: 0.5f), 0.46f, 0.3f);
        Lay(b, Instruments.Bell(Hz(G6), decay: 0.5f, brightness: 0.5f), 0.58f, 0.22f);
    });

    /// <summary>A short riser into a plucked arpeggio: the game begins.</summary>
    public static AudioClip Start() => Effect("start", 0.9f, b =>
    {
        Lay(b, Instruments.Whoosh(500, 2500, 0.3f, 9, 1.5f), 0, 0.4f);
        int[] notes = { E5, G5, C6 };
        for (int i = 0; i < notes.Length; i++) Lay(b, Instruments.Piano(Hz(notes[i]), 0.25f, 0.9f), 0.1f + i * 0.07f, 0.5f);
    });

    /// <summary>A soft falling line over a low chord.</summary>
    public static AudioClip GameOver() => Effect("game_over", 2f, b =>
    {
        int[] notes = { G4, E4, C4 };
        for (int i = 0; i < notes.Length; i++) Lay(b, Instruments.Piano(Hz(notes[i]), 0.4f, 0.9f), i * 0.22f, 0.5f);
        Lay(b, Instruments.Pad(Hz(C3), 0.6f, attack: 0.15f, release: 0.6f, brightness: 2f), 0.44f, 0.6f);
        Lay(b, Instruments.Pad(Hz(G3), 0.6f, attack: 0.15f, release: 0.6f, brightness: 2f), 0.44f, 0.45f);
    });

    /// <summary>A two-note coin.</summary>
    public static AudioClip Coin() => Effect("coin", 0.7f, b =>
    {
        Lay(b, Instruments.Bell(Hz(B5), decay: 0.08f, brightness: 0.7f), 0, 0.5f);
        Lay(b, Instruments.Bell(Hz(E6), decay: 0.2f, brightness: 0.7f), 0.07f, 0.6f);
    });

    /// <summary>
    /// An effect of a fixed length, made from layers when first wanted: low-passed, faded at its very end and
    /// brought to <see cref="Peak"/>. One clip per kind for the process, so it is rendered once.
    /// </summary>
    static AudioClip Effect(string name, float seconds, Action<float[]> layers, float cutoff = Cutoff)
    {
        lock (Clips)
        {
            if (Clips.TryGetValue(name, out var made)) return made;
            int frames = (int)(seconds * Rate);
            var clip = new AudioClip(frames, () =>
            {
                var b = new float[frames];
                layers(b);
                Biquad.SteepLowPass(b, cutoff);
                // Whatever still rings at the end fades out smoothly instead of being cut.
                int fade = Math.Min(frames / 4, Rate * 3 / 50);
                for (int i = 0; i < fade; i++) { float x = i / (float)fade; b[frames - 1 - i] *= x * x * (3 - 2 * x); }
                float max = 1e-9f;
                foreach (var v in b) max = MathF.Max(max, MathF.Abs(v));
                var s = new short[frames];
                for (int i = 0; i < frames; i++) s[i] = WavFile.ToShort(b[i] * Peak / max);
                return s;
            }, Rate, 1, name);
            Clips[name] = clip;
            return clip;
        }
    }

    /// <summary>Adds a layer at a time in seconds (what runs past the end is dropped).</summary>
    static void Lay(float[] into, float[] sound, float at, float gain)
    {
        int start = (int)(at * Rate);
        for (int i = 0; i < sound.Length && start + i < into.Length; i++) into[start + i] += sound[i] * gain;
    }

    /// <summary>A sound through a band-pass (noise bursts made into knocks and crackles).</summary>
    static float[] Band(float[] sound, float centre, float q)
    {
        var f = Biquad.BandPass(centre, q);
        f.Process(sound);
        return sound;
    }
}
