/*
 * Checks audio clips and the synthesiser by their samples, without playing a sound. The clip tests
 * cover the WAV round trip, hand-built WAV bytes, and clips whose samples come from a function run
 * on demand. The synthesiser tests measure length, spectrum, loudness and zero crossings instead
 * of comparing with stored audio.
 */
namespace BlockPuzzle.Engine.Tests.Audio;

public class AudioClipTests
{
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 22050)]
    public void WavRoundTripKeepsSamplesRateAndChannels(int channels, int rate)
    {
        // A ramp in steps of 311 from -30000. With two channels it runs past the top: sample 202
        // would be 32822 and wraps to -32714, so both signs and large jumps are covered.
        var samples = Enumerable.Range(0, 200 * channels).Select(i => (short)(i * 311 - 30000)).ToArray();
        var clip = new AudioClip(samples, rate, channels, "x");
        var back = AudioClip.FromWav(clip.ToWav());
        Assert.Equal(samples, back.Samples);
        Assert.Equal(rate, back.SampleRate);
        Assert.Equal(channels, back.Channels);
        // 200 frames in both cases, since the array holds 200 samples per channel; the length must
        // not double for stereo.
        Assert.Equal(200f / rate, back.Length, 5);
    }

    [Fact]
    public void ReadsOtherSampleFormatsAndSkipsUnknownChunks()
    {
        // 8-bit mono with a "LIST" chunk before the data.
        var wav = new List<byte>();
        void Str(string s) => wav.AddRange(System.Text.Encoding.ASCII.GetBytes(s));
        void I32(int v) => wav.AddRange(BitConverter.GetBytes(v));
        void I16(short v) => wav.AddRange(BitConverter.GetBytes(v));
        // The RIFF size is left at 0, so the reader has to find the chunks without relying on it.
        Str("RIFF"); I32(0); Str("WAVE");
        Str("fmt "); I32(16); I16(1); I16(1); I32(8000); I32(8000); I16(1); I16(8);
        // A reader that skipped 3 bytes instead of 4 would look for the "data" id one byte early.
        Str("LIST"); I32(3); wav.AddRange(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        Str("data"); I32(3); wav.AddRange(new byte[] { 0, 128, 255 });
        var clip = AudioClip.FromWav(wav.ToArray());
        // 8-bit WAV samples are unsigned around 128, so each becomes (v - 128) * 256: 0 gives
        // -32768, 128 gives 0 and 255 gives 32512.
        Assert.Equal(new short[] { -32768, 0, 127 << 8 }, clip.Samples);

        Assert.Throws<FormatException>(() => AudioClip.FromWav(new byte[] { 1, 2, 3 }));
        Assert.Throws<FormatException>(() => AudioClip.FromWav(System.Text.Encoding.ASCII.GetBytes("RIFF\0\0\0\0WAVE")));
    }

    [Fact]
    public async Task ARecipeClipKnowsItsLengthAndRendersOnceOnlyWhenItsSamplesAreWanted()
    {
        int renders = 0;
        // The first argument counts frames, not samples: 3000 frames of 2 channels need the 6000
        // values the function returns.
        var clip = new AudioClip(3000, () => { renders++; return new short[6000]; }, 44100, 2, "later");
        Assert.Equal(3000 / 44100f, clip.Length, 5);
        AudioOutput.Preload(clip); // the silent output renders nothing
        Assert.False(clip.IsRendered);
        Assert.Equal(0, renders);

        await clip.RenderAsync();
        Assert.True(clip.IsRendered);
        Assert.Equal(6000, clip.Samples.Length);
        await clip.RenderAsync();
        Assert.Equal(1, renders);

        // The function gives 9 samples where 10 were declared. The mismatch shows when the samples
        // are asked for, not at construction, and the clip stays unrendered.
        var wrong = new AudioClip(10, () => new short[9], name: "short");
        Assert.Throws<InvalidOperationException>(() => wrong.Samples);
        Assert.False(wrong.IsRendered);
    }

    // Naive shapes (a jump in the wave) would put tens of percent of a saw's energy up there.
    [Theory]
    [InlineData(Wave.Saw)]
    [InlineData(Wave.Square)]
    [InlineData(Wave.Triangle)]
    [InlineData(Wave.Noise)]
    public void SynthesisedWavesAndNoiseStayBelowTheTopOfTheSpectrum(Wave wave)
    {
        var clip = wave == Wave.Noise ? Synth.Noise(0.5f, Envelope.Flat, 0.8f) : Synth.Sweep(150, 6000, 1f, wave, Envelope.Flat, 0.8f);
        // Rules out silence, which would pass the spectrum check below with nothing to measure.
        Assert.True(AudioAnalysis.Rms(clip) > 0.1f);
        Assert.InRange(AudioAnalysis.EnergyAbove(clip, 16000), 0, 1e-5); // 50 dB down
    }

    [Fact]
    public void SynthesiserMakesClipsOfTheAskedLength()
    {
        Assert.Equal(Synth.SampleRate / 4, Synth.Tone(440, 0.25f).FrameCount);
        Assert.Equal(0.3f, Synth.Sweep(200, 800, 0.3f, Wave.Square).Length, 3);
        Assert.Equal(0.1f, Synth.Noise(0.1f).Length, 3);
        Assert.Equal(0.5f, Synth.Chord(new[] { 261.6f, 329.6f, 392f }, 0.5f).Length, 3);
        // Notes start 0.1 s apart and last 0.2 s: the third starts at 0.2 s, so the whole takes
        // 0.4 s.
        Assert.Equal(0.1f * 2 + 0.2f, Synth.Arpeggio(new[] { 440f, 550f, 660f }, 0.2f, 0.1f).Length, 3);
        Assert.Equal(0.5f + 0.05f + 0.25f, Synth.Sequence(0.05f, Synth.Tone(300, 0.5f), Synth.Tone(600, 0.25f)).Length, 2);
        Assert.Equal(880f, Synth.Note(12), 2);
    }

    [Fact]
    public void SynthesisedToneIsAudibleBoundedAndFadesOut()
    {
        var tone = Synth.Tone(440, 0.2f, Wave.Sine, new Envelope(0.01f, 0.05f, 0.5f, 0.05f), volume: 0.8f);
        var s = tone.Samples;
        // Widened to int first, because Math.Abs throws on a short of -32768.
        int peak = s.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, (int)(0.7f * 32767), (int)(0.81f * 32767));
        Assert.Equal(0, s[0]);
        Assert.True(Math.Abs((int)s[^1]) < 300); // released to silence: no click at the end
        // Zero crossings ≈ 2 per cycle: 440 Hz over 0.2 s.
        int crossings = 0;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) crossings++;
        // 440 Hz * 0.2 s is 88 cycles, so about 176 crossings; the range leaves room for the ends.
        Assert.InRange(crossings, 170, 180);
    }
}
