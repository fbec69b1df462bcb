using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The two looping tracks, composed here and rendered on first use: a calm theme for the home page (F major,
/// 84 beats a minute, 16 bars, about 46 s) and a livelier one for the game (A minor, 100 beats a minute, 16 bars,
/// about 38 s). Each is a seamless stereo loop, band-limited and brought to a peak of −1 dBFS; the sound
/// records set how loud it plays.
/// </summary>
public static class GameMusic
{
    const int Rate = Synth.SampleRate;
    /// <summary>The mix is steeply low-passed here.</summary>
    public const float Cutoff = 12000f;
    /// <summary>The peak of a rendered track (−1 dBFS).</summary>
    public const float Peak = 0.891f;

    static AudioClip _menu, _game;

    /// <summary>The home page's theme (rendered the first time its samples are wanted).</summary>
    public static AudioClip MenuTheme() => _menu ??= Track("menu_theme", 84, 16, ComposeMenu);

    /// <summary>The game's theme (rendered the first time its samples are wanted).</summary>
    public static AudioClip GameTheme() => _game ??= Track("game_theme", 100, 16, ComposeGame);

    static AudioClip Track(string name, int bpm, int bars, Action<Score> compose)
    {
        int beat = Rate * 60 / bpm; // whole frames at these tempos, so the loop keeps the beat
        int frames = beat * 4 * bars;
        return new AudioClip(frames, () =>
        {
            var score = new Score(frames, beat);
            compose(score);
            return score.Mix.Render(new Reverb(room: 0.78f, damping: 0.45f), returnGain: 2.2f, Cutoff, Peak);
        }, Rate, 2, name);
    }

    // ---- the home page: pad, electric piano, round bass, a flute tune from bar 5, a shaker and a soft pulse ----
    static void ComposeMenu(Score s)
    {
        string[] chords =
        {
            "Fmaj7", "Dm7", "Bbmaj7", "C6",
            "Fmaj7", "Am7", "Bbmaj7", "Csus4",
            "Dm7", "Am7", "Bbmaj7", "Fmaj7",
            "Gm7", "Am7", "Bbmaj7", "Csus4",
        };
        string tune =
            ". . . . . . . . | . . . . . . . . | . . . . . . . . | . . . . . . c5 d5 |" +
            "a4 - c5 - f5 - e5 - | e5 - - - c5 - a4 - | d5 - f5 - a5 - g5 f5 | e5 - - - - - . . |" +
            "f5 - - e5 d5 - a4 - | c5 - - - e5 - - - | d5 - c5 - bb4 - a4 - | a4 - - - - - . . |" +
            "bb4 - d5 - g5 - f5 - | e5 - c5 - a4 - c5 - | d5 - - f5 e5 - d5 - | c5 - - - - - . . |";
        int[] arp = { 0, 3, 1, 3, 2, 3, 1, 3 };
        var rng = new Random(84);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var chord = Chord.Parse(chords[bar]);
            int start = s.At(bar, 0);
            var pad = chord.Voice(55);
            for (int i = 0; i < pad.Length; i++)
            {
                float f = Instruments.Hz(pad[i]);
                s.Mix.Add(() => Instruments.Pad(f, s.BarSeconds * 0.98f), start, 0.08f, pan: -0.5f + i / (pad.Length - 1f), send: 0.55f);
            }

            int root = chord.Bass(33);
            s.Mix.Add(() => Instruments.Bass(Instruments.Hz(root), s.BeatSeconds * 2.6f), start, 0.3f);
            s.Mix.Add(() => Instruments.Bass(Instruments.Hz(root + 7), s.BeatSeconds * 0.9f, 0.8f), s.At(bar, 6), 0.3f);

            var keys = chord.Voice(63);
            for (int e = 0; e < 8; e++)
            {
                int note = keys[arp[e] % keys.Length] + (e == 4 && bar % 2 == 1 ? 12 : 0);
                float vel = (e % 2 == 0 ? 0.85f : 0.6f) * (0.92f + 0.16f * (float)rng.NextDouble());
                int jitter = (int)((rng.NextDouble() - 0.5) * 0.006 * Rate);
                s.Mix.Add(() => Instruments.Piano(Instruments.Hz(note), s.EighthSeconds * 1.8f, vel), s.At(bar, e) + Math.Max(0, jitter), 0.22f,
                    pan: e % 2 == 0 ? -0.3f : 0.3f, send: 0.35f);
            }

            if (bar >= 4)
                for (int e = 0; e < 8; e++)
                {
                    int seed = 1000 + bar * 8 + e;
                    float vel = e % 2 == 1 ? 1f : 0.55f;
                    s.Mix.Add(() => Instruments.Hat(seed, 0.03f, vel), s.At(bar, e), 0.07f, pan: 0.4f, send: 0.2f);
                }
            if (bar >= 8)
            {
                s.Mix.Add(() => Instruments.Kick(0.7f), start, 0.35f);
                s.Mix.Add(() => Instruments.Kick(0.5f), s.At(bar, 4), 0.35f);
            }
        }
        foreach (var n in Melody.Parse(tune))
            s.Mix.Add(() => Instruments.Flute(Instruments.Hz(n.Midi), n.Eighths * s.EighthSeconds * 0.95f, n.Start, 0.9f), s.AtEighth(n.Start), 0.22f, pan: 0.15f, send: 0.45f);
    }

    // ---- the game: mallet arpeggios, pulsing bass, light drums, a bell tune, a quiet pad ----
    static void ComposeGame(Score s)
    {
        string[] chords =
        {
            "Am", "F", "C", "G",
            "Am", "F", "C", "E7",
            "F", "G", "Em7", "Am",
            "Dm7", "G", "Csus2", "E7",
        };
        string tune =
            ". . . . . . . . | . . . . . . . . | . . . . . . . . | . . . . . . . . |" +
            "e5 . e5 - c5 - a4 - | a4 - c5 - f5 - e5 - | g5 - e5 - c5 - e5 - | d5 - - - b4 - - - |" +
            "c6 - a5 - f5 - a5 - | b5 - g5 - d5 - g5 - | g5 - e5 - b4 - e5 - | a5 - - - - - . . |" +
            "f5 - a5 - c6 - a5 - | g5 - b5 - d6 - b5 - | e5 - d5 - c5 - d5 - | e5 - - - g#4 - b4 - |";
        int[] arp = { 0, 1, 2, 3, 2, 1, 2, 3 };
        var rng = new Random(100);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            var chord = Chord.Parse(chords[bar]);
            int start = s.At(bar, 0);
            var pad = chord.Voice(57);
            for (int i = 0; i < pad.Length; i++)
            {
                float f = Instruments.Hz(pad[i]);
                s.Mix.Add(() => Instruments.Pad(f, s.BarSeconds * 0.98f, attack: 0.3f, release: 0.8f, brightness: 2.5f), start, 0.06f,
                    pan: -0.6f + 1.2f * i / (pad.Length - 1f), send: 0.5f);
            }

            int root = chord.Bass(33);
            for (int e = 0; e < 8; e++)
            {
                int note = e == 6 ? root + 7 : e == 7 ? root + 12 : root;
                float vel = e % 2 == 0 ? 1f : 0.7f;
                s.Mix.Add(() => Instruments.Bass(Instruments.Hz(note), s.EighthSeconds * 0.7f, vel), s.At(bar, e), 0.28f);
            }

            var mallet = chord.Voice(64);
            for (int e = 0; e < 8; e++)
            {
                int note = mallet[arp[e] % mallet.Length] + (e >= 4 && bar % 4 == 3 ? 12 : 0);
                float vel = (e % 2 == 0 ? 0.9f : 0.65f) * (0.92f + 0.16f * (float)rng.NextDouble());
                s.Mix.Add(() => Instruments.Bell(Instruments.Hz(note), decay: 0.35f, brightness: 0.7f, velocity: vel), s.At(bar, e), 0.16f,
                    pan: e % 2 == 0 ? -0.35f : 0.35f, send: 0.3f);
            }

            // Drums: kick on one and three (and the "and" of three every other bar), snare from bar 5, hats all along.
            s.Mix.Add(() => Instruments.Kick(), start, 0.42f);
            s.Mix.Add(() => Instruments.Kick(0.9f), s.At(bar, 4), 0.42f);
            if (bar % 2 == 1) s.Mix.Add(() => Instruments.Kick(0.6f), s.At(bar, 5), 0.42f);
            if (bar >= 4)
            {
                int seed = 200 + bar * 2;
                s.Mix.Add(() => Instruments.Snare(seed), s.At(bar, 2), 0.2f, pan: 0.05f, send: 0.25f);
                s.Mix.Add(() => Instruments.Snare(seed + 1), s.At(bar, 6), 0.2f, pan: 0.05f, send: 0.25f);
            }
            for (int e = 0; e < 8; e++)
            {
                int seed = 3000 + bar * 8 + e;
                float decay = e == 7 && bar % 4 == 3 ? 0.12f : 0.025f, vel = e % 2 == 1 ? 1f : 0.6f;
                s.Mix.Add(() => Instruments.Hat(seed, decay, vel), s.At(bar, e), 0.05f, pan: -0.25f, send: 0.1f);
            }
        }
        foreach (var n in Melody.Parse(tune))
            s.Mix.Add(() => Instruments.Bell(Instruments.Hz(n.Midi + 12), decay: 0.5f + 0.1f * n.Eighths, brightness: 0.8f), s.AtEighth(n.Start), 0.14f, pan: 0.2f, send: 0.45f);
    }

    /// <summary>
    /// A loop being written: where bars and eighths fall, and the mix the notes go into. Notes are recipes made
    /// later and in parallel, so what they use is copied into locals of each step first.
    /// </summary>
    sealed class Score
    {
        public readonly LoopMixer Mix;
        readonly int _beat;
        public Score(int frames, int beat) { Mix = new LoopMixer(frames); _beat = beat; }
        public float BeatSeconds => _beat / (float)Rate;
        public float EighthSeconds => BeatSeconds / 2;
        public float BarSeconds => BeatSeconds * 4;
        public int At(int bar, int eighth) => bar * _beat * 4 + eighth * _beat / 2;
        public int AtEighth(int eighth) => eighth * _beat / 2;
    }

    /// <summary>A chord by name ("Fmaj7", "Am", "E7", "Csus2", "Bbmaj7"): its root and intervals.</summary>
    readonly record struct Chord(int Root, int[] Intervals)
    {
        static readonly (string Name, int[] Intervals)[] Kinds =
        {
            ("maj7", new[] { 0, 4, 7, 11 }), ("m7", new[] { 0, 3, 7, 10 }), ("sus4", new[] { 0, 5, 7 }), ("sus2", new[] { 0, 2, 7 }),
            ("7", new[] { 0, 4, 7, 10 }), ("6", new[] { 0, 4, 7, 9 }), ("m", new[] { 0, 3, 7 }), ("", new[] { 0, 4, 7 }),
        };

        public static Chord Parse(string name)
        {
            int len = name.Length > 1 && (name[1] == 'b' || name[1] == '#') ? 2 : 1;
            int root = Melody.PitchClass(name[..len]);
            string kind = name[len..];
            foreach (var (n, intervals) in Kinds)
                if (kind == n) return new Chord(root, intervals);
            throw new FormatException("unknown chord " + name);
        }

        /// <summary>The chord's notes, each placed in the octave from low (MIDI) up, lowest first.</summary>
        public int[] Voice(int low)
        {
            int root = Root;
            return Intervals.Select(i => Place(root + i, low)).OrderBy(n => n).ToArray();
        }

        /// <summary>The root in the octave from low up.</summary>
        public int Bass(int low) => Place(Root, low);

        static int Place(int pitchClass, int low) => low + ((pitchClass - low) % 12 + 12) % 12;
    }

    /// <summary>
    /// A tune written as eighths: a note name with its octave ("c5", "bb4", "g#4") starts a note, "-" holds it,
    /// "." rests; "|" between bars is for the reader.
    /// </summary>
    static class Melody
    {
        public readonly record struct Note(int Start, int Midi, int Eighths);

        public static List<Note> Parse(string text)
        {
            var notes = new List<Note>();
            int at = 0, start = -1, midi = 0;
            void Close() { if (start >= 0) notes.Add(new Note(start, midi, at - start)); start = -1; }
            foreach (var token in text.Split(new[] { ' ', '|' }, StringSplitOptions.RemoveEmptyEntries))
            {
                if (token == "-") { at++; continue; }
                Close();
                if (token != ".")
                {
                    start = at;
                    midi = PitchClass(token[..^1]) + 12 * (token[^1] - '0' + 1);
                }
                at++;
            }
            Close();
            return notes;
        }

        public static int PitchClass(string name)
        {
            int pc = char.ToLowerInvariant(name[0]) switch
            {
                'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, 'b' => 11,
                _ => throw new FormatException("unknown note " + name),
            };
            if (name.Length > 1) pc += name[1] == '#' ? 1 : name[1] == 'b' ? -1 : throw new FormatException("unknown note " + name);
            return (pc + 12) % 12;
        }
    }
}
