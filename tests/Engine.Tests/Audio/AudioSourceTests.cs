/*
 * Checks that an audio source keeps its playing state by the world's real time, whatever the
 * backend does. Each test creates a world, sets the static AudioOutput.Backend to none, a
 * recording one or a throwing one, and then steps the world to move playback on. Those that
 * install a backend put it back to null in a finally block, so it does not reach later tests.
 */
namespace BlockPuzzle.Engine.Tests.Audio;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which the static
/// world and backend need.
/// </summary>
[Collection("World")]
public class AudioSourceTests
{
    sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<(AudioClip Clip, float Volume, float Pitch, bool Loop)> Played = new();
        public readonly List<Voice> Voices = new();
        /// <summary>
        /// Counts stops over all voices of this backend, so a test can see that a replay ended the
        /// earlier voice.
        /// </summary>
        public int Stops;
        public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Played.Add((clip, volume, pitch, loop));
            var v = new Voice(this);
            Voices.Add(v);
            return v;
        }
        public void Preload(AudioClip clip) { }
        public sealed class Voice : IAudioVoice
        {
            readonly RecordingBackend _b;
            public Voice(RecordingBackend b) { _b = b; }
            public bool Paused;
            /// <summary>
            /// Later volume and pitch changes are dropped; tests see only the values passed to
            /// Play.
            /// </summary>
            public float Volume { set { } }
            public float Pitch { set { } }
            public void Stop() => _b.Stops++;
            public void Pause() => Paused = true;
            public void Resume() => Paused = false;
        }
    }

    sealed class ThrowingBackend : IAudioBackend
    {
        public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop) => throw new InvalidOperationException("device gone");
        public void Preload(AudioClip clip) => throw new InvalidOperationException("device gone");
    }

    /// <summary>
    /// Silent mono at 8000 Hz, so the sample count sets the length: 0.5 s gives 4000 samples.
    /// </summary>
    static AudioClip Clip(float seconds) => new(new short[(int)(seconds * 8000)], 8000, 1, "c");

    static AudioSource Source() => new SceneObject("sound").AddComponent<AudioSource>();

    [Fact]
    public void IsPlayingLastsTheClipLengthAtItsPitchInRealTime()
    {
        var world = World.Create();
        AudioOutput.Backend = null; // silent
        var s = Source();
        s.Clip = Clip(0.5f);
        s.Pitch = 2f;
        s.Play();
        Assert.True(s.IsPlaying);
        world.Clock.TimeScale = 0; // sound ignores the game's time scale
        world.Step(0.2f);
        Assert.True(s.IsPlaying);
        world.Step(0.1f); // 0.3 s > 0.5 s / 2
        Assert.False(s.IsPlaying);

        s.Loop = true;
        s.Play();
        // One pass takes 0.5 / 2 = 0.25 s, so 5 s covers twenty passes and only looping can keep
        // the source playing.
        world.Step(5f);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void ReplayRestartsAndOneShotsKeepTheSourceBusy()
    {
        var world = World.Create();
        var backend = new RecordingBackend();
        AudioOutput.Backend = backend;
        try
        {
            var s = Source();
            s.Clip = Clip(1f);
            s.Volume = 0.5f;
            s.Pitch = 1.3f;
            s.Play();
            // At pitch 1.3 the 1 s clip lasts about 0.77 s, so it is still playing here. After the
            // replay another 0.7 s also fits, while 1.4 s counted from the first start would not.
            world.Step(0.7f);
            s.Play(); // from the start again: the old voice stops
            Assert.Equal(1, backend.Stops);
            world.Step(0.7f);
            Assert.True(s.IsPlaying);
            Assert.Equal((0.5f, 1.3f, false), (backend.Played[1].Volume, backend.Played[1].Pitch, backend.Played[1].Loop));

            s.Stop();
            s.PlayOneShot(Clip(0.4f), 0.5f);
            // The one-shot's own volume is multiplied by the source's: 0.5 * 0.5.
            Assert.Equal(0.25f, backend.Played[^1].Volume, 3);
            Assert.True(s.IsPlaying);
            // At the source's pitch of 1.3 the 0.4 s one-shot needs about 0.31 s, so it is over
            // after this step.
            world.Step(0.4f);
            Assert.False(s.IsPlaying);

            s.Play();
            s.SceneObject.SetActive(false); // inactive objects fall silent
            Assert.False(s.IsPlaying);
            s.Play();                        // and do not start
            // Two plays, the one-shot and the play before deactivation; the call on the inactive
            // object never reached the backend.
            Assert.Equal(4, backend.Played.Count);
        }
        finally { AudioOutput.Backend = null; }
    }

    [Fact]
    public void APausedSourceHoldsItsPlaceAndGoesOnFromThere()
    {
        var world = World.Create();
        var backend = new RecordingBackend();
        AudioOutput.Backend = backend;
        try
        {
            var s = Source();
            s.Clip = Clip(1f);
            s.Play();
            world.Step(0.4f);
            s.Pause();
            Assert.True(backend.Voices[0].Paused);
            Assert.True(s.IsPaused);
            Assert.False(s.IsPlaying);
            world.Step(5f); // a long time in the background
            Assert.Equal(0.4f, s.PlaybackTime, 3);

            s.UnPause();
            Assert.False(backend.Voices[0].Paused);
            Assert.True(s.IsPlaying);
            world.Step(0.5f);
            Assert.True(s.IsPlaying); // 0.9 s of the clip heard
            // 0.4 s before the pause and 0.5 s after it; the 5 s in between do not count.
            Assert.Equal(0.9f, s.PlaybackTime, 3);
            world.Step(0.2f);
            Assert.False(s.IsPlaying);

            // A looping clip keeps its position across the pause; a stopped source has nothing to pause.
            s.Loop = true;
            s.Play();
            world.Step(1.25f);
            s.Pause();
            world.Step(3f);
            s.UnPause();
            // 1.25 s into a looping 1 s clip is 0.25 s into its second pass, and the 3 s pause
            // adds nothing.
            Assert.Equal(0.25f, s.PlaybackTime, 3);
            s.Stop();
            s.Pause();
            Assert.False(s.IsPaused);
        }
        finally { AudioOutput.Backend = null; }
    }

    [Fact]
    public void AFailingBackendNeitherThrowsNorChangesTheLogic()
    {
        var world = World.Create();
        AudioOutput.Backend = new ThrowingBackend();
        try
        {
            var s = Source();
            s.Clip = Clip(0.5f);
            AudioOutput.Preload(s.Clip);
            s.Play();
            // Play on the backend has thrown by now, so there is no voice; the playing state must
            // come from the clip's length and the world's clock alone.
            Assert.True(s.IsPlaying);
            world.Step(0.6f);
            Assert.False(s.IsPlaying);
        }
        finally { AudioOutput.Backend = null; }
    }
}
