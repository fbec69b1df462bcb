/*
 * Measures the rendered sounds by their samples, without playing them or building a world. Effects
 * and Themes pair each clip with its volume in GameSounds.Levels; bonus voices carry their own
 * volume. The tests check the spectrum, the peak of typical mixes, the distance between music and
 * effects, the loop joins and the clip ends. A change to a clip or to a level can therefore fail a
 * test about a whole mix, not only one about that sound.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Game.Tests.scene;

/// <summary>The rendered sounds measured: spectrum, levels of the mix at its loudest moments, loops and ends.</summary>
public class GameSoundsTests
{
    /// <summary>
    /// -1 dBFS as a linear amplitude: 10^(-1/20) = 0.891, with full scale at 1.
    /// </summary>
    const float MinusOneDbfs = 0.891f;

    static readonly (string Name, Func<AudioClip> Clip, float Volume)[] Effects =
    {
        ("click", GameSounds.Click, GameSounds.Levels.Click),
        ("pick", GameSounds.Pick, GameSounds.Levels.Pick),
        ("put", GameSounds.Put, GameSounds.Levels.Put),
        ("clear", GameSounds.ClearSparkle, GameSounds.Levels.Clear),
        ("bonus", GameSounds.BonusFanfare, GameSounds.Levels.Bonus),
        ("firework", GameSounds.FireworkBurst, GameSounds.Levels.Firework),
        ("new best", GameSounds.NewBestFanfare, GameSounds.Levels.NewBest),
        ("start", GameSounds.Start, GameSounds.Levels.Start),
        ("game over", GameSounds.GameOver, GameSounds.Levels.GameOver),
        ("coin", GameSounds.Coin, GameSounds.Levels.Coin),
    };

    static readonly (string Name, Func<AudioClip> Clip, float Volume)[] Themes =
    {
        ("menu theme", GameMusic.MenuTheme, GameSounds.Levels.Menu),
        ("game theme", GameMusic.GameTheme, GameSounds.Levels.Game),
    };

    /// <summary>
    /// Hands out names instead of clips, so each test case is readable; ByName turns a name back
    /// into its clip. The voices are counted at run time, so added ones are tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> AllSounds()
    {
        var data = new TheoryData<string>();
        foreach (var e in Effects.Concat(Themes)) data.Add(e.Name);
        for (int i = 0; i < GameArt.BonusVoices().Count; i++) data.Add("bonus voice " + i);
        return data;
    }

    /// <summary>
    /// The prefix "bonus voice " has 12 characters, so name[12..] is the index: "bonus voice 3"
    /// gives 3. Single throws on an unknown or duplicate name.
    /// </summary>
    static AudioClip ByName(string name) => name.StartsWith("bonus voice ")
        ? GameArt.BonusVoices()[int.Parse(name[12..])].Clip
        : Effects.Concat(Themes).Single(e => e.Name == name).Clip();

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void NothingOfConsequenceLiesAboveSixteenKilohertz(string name)
    {
        var clip = ByName(name);
        // A silent clip would pass the spectrum check below, so it is ruled out first.
        Assert.True(AudioAnalysis.Rms(clip) > 0.01f, name + " is silent");
        Assert.InRange(AudioAnalysis.EnergyAbove(clip, 16000), 0, 1e-5); // 50 dB down
    }

    /// <summary>
    /// Playing a clip at double speed doubles its frequencies, so whatever must stay under 16 kHz
    /// then has to lie under 8 kHz in the clip itself.
    /// </summary>
    [Fact]
    public void TheClearSoundStaysBelowSixteenKilohertzEvenPlayedTwiceAsFast()
        => Assert.InRange(AudioAnalysis.EnergyAbove(GameSounds.ClearSparkle(), 8000), 0, 1e-5);

    public static TheoryData<string, string> LoudMoments() => new()
    {
        // Two lines at once: the drop, the clear sound 0.3 s later at pitch 1.2, then the bonus and its banner's voice.
        { "two lines", "game theme | put@0 | clear@0.3x1.2 | bonus@0.7 | voice1@0.7" },
        { "five lines", "game theme | put@0 | clear@0.3x1.5 | bonus@0.7 | voice4@0.7" },
        { "one line and a star", "game theme | put@0 | clear@0.3x1.1 | coin@0.35" },
        { "new best score", "game theme | firework@0 | new best@0 | click@0.5" },
        { "start", "game theme | click@0 | start@0 | pick@0.4" },
        { "game over", "game theme | put@0 | game over@0.1" },
    };

    /// <summary>
    /// The effects of a moment mixed as the output mixes them, plus the music's own peak at its volume: a bound
    /// on the loudest sample, wherever the music happens to be.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoudMoments))]
    public void TheLoudestMomentsOfAGameStayBelowMinusOneDbfs(string moment, string recipe)
    {
        var parts = recipe.Split('|', StringSplitOptions.TrimEntries);
        var theme = Themes.Single(t => t.Name == parts[0]);
        // Four seconds of output; whatever an effect would add beyond that is cut off.
        var mix = new float[Synth.SampleRate * 4];
        foreach (var part in parts.Skip(1))
        {
            var (name, rest) = (part[..part.IndexOf('@')], part[(part.IndexOf('@') + 1)..]);
            var timing = rest.Split('x');
            float at = float.Parse(timing[0], System.Globalization.CultureInfo.InvariantCulture);
            float pitch = timing.Length > 1 ? float.Parse(timing[1], System.Globalization.CultureInfo.InvariantCulture) : 1f;
            // A voice is chosen by the single digit after "voice", so recipes reach only indices 0
            // to 9. Other names must match exactly one entry of Effects.
            var (clip, volume) = name.StartsWith("voice")
                ? (GameArt.BonusVoices()[name[5] - '0'].Clip, GameArt.BonusVoices()[name[5] - '0'].Volume)
                : Effects.Where(e => e.Name == name).Select(e => (e.Clip(), e.Volume)).Single();
            var samples = clip.Samples;
            int start = (int)(at * Synth.SampleRate);
            for (int i = 0; start + i < mix.Length; i++)
            {
                // Resamples by linear interpolation. At pitch 1.5, output sample 5 reads position
                // 7.5, halfway between samples 7 and 8. The loop stops when the right-hand
                // neighbour would lie past the end, and the division by 32768 brings 16-bit values
                // to a full scale of 1.
                double src = i * (double)pitch;
                int k = (int)src;
                if (k + 1 >= samples.Length) break;
                float x = (float)(samples[k] + (samples[k + 1] - samples[k]) * (src - k)) / 32768f;
                mix[start + i] += x * volume;
            }
        }
        float peak = mix.Max(MathF.Abs) + AudioAnalysis.Peak(theme.Clip()) * theme.Volume;
        Assert.True(peak <= MinusOneDbfs, $"{moment}: peak {AudioAnalysis.Decibels(peak):0.0} dBFS");
    }

    /// <summary>
    /// Music is measured over its whole length, effects over their loudest 100 ms, each at its
    /// playing volume. Six decibels is about twice the amplitude.
    /// </summary>
    [Fact]
    public void TheMusicSitsWellBelowEveryEffect()
    {
        foreach (var theme in Themes)
        {
            float music = AudioAnalysis.Rms(theme.Clip()) * theme.Volume;
            foreach (var effect in Effects)
            {
                float loudness = LoudestTenth(effect.Clip()) * effect.Volume;
                Assert.True(AudioAnalysis.Decibels(loudness) - AudioAnalysis.Decibels(music) >= 6,
                    $"{effect.Name} {AudioAnalysis.Decibels(loudness):0.0} dB against {theme.Name} {AudioAnalysis.Decibels(music):0.0} dB");
            }
        }
    }

    /// <summary>RMS over the loudest 100 ms window: how loud a short sound is heard.</summary>
    static float LoudestTenth(AudioClip clip)
    {
        var s = clip.Samples;
        // A clip shorter than 100 ms is measured over its own length, so it is not diluted by a
        // window it cannot fill.
        int n = Math.Min(s.Length, clip.SampleRate / 10);
        double sum = 0, best = 0;
        for (int i = 0; i < s.Length; i++)
        {
            sum += (double)s[i] * s[i];
            // Drops the sample that leaves the window, which keeps the sum current without adding
            // it up again. The squares are whole numbers small enough for a double to hold
            // exactly, so no rounding error builds up.
            if (i >= n) sum -= (double)s[i - n] * s[i - n];
            best = Math.Max(best, sum);
        }
        return (float)(Math.Sqrt(best / n) / 32768);
    }

    [Fact]
    public void TheThemesAreLongStereoLoopsThatJoinWithoutAJump()
    {
        foreach (var theme in Themes)
        {
            var clip = theme.Clip();
            Assert.Equal(2, clip.Channels);
            Assert.InRange(clip.Length, 30f, 90f);
            var s = clip.Samples;
            // Frames within 50 ms on either side of the join serve as the yardstick for a normal
            // step.
            int frames = clip.FrameCount, near = clip.SampleRate / 20;
            for (int ch = 0; ch < 2; ch++)
            {
                // Change from one frame to the next in one channel; samples alternate left and
                // right. The modulo makes the last frame's successor frame 0, which is the join
                // itself.
                int Step(int frame) => Math.Abs(s[((frame + 1) % frames) * 2 + ch] - s[frame * 2 + ch]);
                int around = 0;
                // Stops before the last frame so that the join is not part of its own yardstick.
                for (int f = frames - near; f < frames - 1; f++) around = Math.Max(around, Step(f));
                for (int f = 0; f < near; f++) around = Math.Max(around, Step(f));
                // The join may be twice the largest nearby step, plus 8 units so that a very quiet
                // passage does not fail on rounding.
                Assert.True(Step(frames - 1) <= 2 * around + 8, $"{theme.Name}: a jump of {Step(frames - 1)} where the loop joins, at most {around} around it");
            }
            // The two sides differ: the instruments stand apart in the stereo image.
            Assert.Contains(Enumerable.Range(0, frames), f => Math.Abs(s[f * 2] - s[f * 2 + 1]) > 1000);
        }
    }

    [Fact]
    public void EffectsReachTheirPeakAndEndInSilence()
    {
        foreach (var effect in Effects)
        {
            var clip = effect.Clip();
            var s = clip.Samples;
            // The lower bound catches an effect rendered too quietly; the added 0.001 leaves room
            // for rounding at the upper one.
            Assert.InRange(AudioAnalysis.Peak(clip), 0.85f, MinusOneDbfs + 0.001f);
            int tail = clip.SampleRate / 200;
            // Covers the last 5 ms. The cast to int matters: Math.Abs of the lowest 16-bit value
            // would overflow as a short.
            for (int i = s.Length - tail; i < s.Length; i++) Assert.True(Math.Abs((int)s[i]) < 33, $"{effect.Name} does not end in silence"); // −60 dBFS
            // 330 of 32768 is about 0.01, or -40 dBFS: the first sample may be louder than the
            // tail, but not a jump that would be heard.
            Assert.True(Math.Abs((int)s[0]) < 330, $"{effect.Name} starts with a click");
        }
    }
}
