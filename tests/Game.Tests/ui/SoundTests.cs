/*
 * Drives the sound controller of a complete home scene against an audio output that records
 * requests instead of sounding them. The constructor installs that output and then builds the kit,
 * whose scene preloads clips and starts the menu music on the way up. The tests act by tapping the
 * kit's widgets or by calling the controller directly, and then read back two things: the
 * controller's sources (clip, playing state, playback time) and the voices the output handed out.
 * Time moves only when the kit steps frames, so durations here are counted in frames, not in real
 * seconds.
 */
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.ui;

/// <summary>
/// The audio backend, the preference store and the controller instance are static. xunit runs the
/// classes of one collection one after another, which keeps another class in it from swapping them
/// in mid-test.
/// </summary>
[Collection("World")]
public class SoundTests : IDisposable
{
    /// <summary>An output that only records what it is asked: which clips play, and which voices are held.</summary>
    sealed class RecordingAudio : IAudioBackend
    {
        /// <summary>
        /// One entry per Play call, in call order, and kept after the voice stops. Last(...)
        /// therefore finds the newest voice of a clip, and a count gives how often it was started.
        /// </summary>
        public readonly List<Voice> Voices = new();
        /// <summary>
        /// Kept in call order, because one test checks which clip comes first.
        /// </summary>
        public readonly List<AudioClip> Preloaded = new();
        /// <summary>
        /// Volume, pitch and loop are not recorded; tests read pitch and loop from the source that
        /// asked.
        /// </summary>
        public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            var v = new Voice(clip);
            Voices.Add(v);
            return v;
        }
        public void Preload(AudioClip clip) => Preloaded.Add(clip);
        /// <summary>
        /// Counts starts, stopped voices included, so callers compare with a count taken earlier.
        /// </summary>
        public int Plays(AudioClip clip) => Voices.Count(v => v.Clip == clip);

        /// <summary>
        /// Paused and Stopped are independent: Stop leaves Paused as it was, and Resume does not
        /// undo Stopped.
        /// </summary>
        public sealed class Voice : IAudioVoice
        {
            public Voice(AudioClip clip) { Clip = clip; }
            public readonly AudioClip Clip;
            public bool Paused, Stopped;
            public float Volume { set { } }
            public float Pitch { set { } }
            public void Stop() => Stopped = true;
            public void Pause() => Paused = true;
            public void Resume() => Paused = false;
        }
    }

    readonly RecordingAudio _audio = new();
    readonly ScreensKit _kit;

    public SoundTests()
    {
        // Must precede the kit: preloads and the first music start happen while it is built and
        // would otherwise go unrecorded.
        AudioOutput.Backend = _audio;
        _kit = new ScreensKit();
    }

    public void Dispose()
    {
        // The backend is static, so it is cleared or later tests would go on recording into this
        // instance.
        AudioOutput.Backend = null;
        _kit.Dispose();
    }

    SoundController Sound => _kit.Sound;

    [Fact]
    public void EveryRecordHasASoundAndEachIsGotReadyAtTheStart()
    {
        var records = new[] { Sound.MenuBackgroundSound, Sound.InGameBackgroundSound, Sound.PickItem, Sound.PutItem, Sound.Bonus,
            Sound.Firework, Sound.NewHighScore, Sound.StartLevel, Sound.Gameover, Sound.redCome, Sound.Eats[0], Sound.ButtonClick };
        foreach (var r in records)
        {
            // The clip name is the failure message, since the loop alone would not tell which
            // record failed.
            Assert.True(r.Clip.Length > 0.05f, r.Clip.Name);
            Assert.InRange(r.Volume, 0.05f, 1f);
            Assert.Contains(r.Clip, _audio.Preloaded);
        }
        Assert.Same(Sound.MenuBackgroundSound.Clip, _audio.Preloaded[0]); // what plays first is made first
        Assert.True(Sound.MenuBackgroundSound.Clip.Length > 30f);
        Assert.True(Sound.InGameBackgroundSound.Clip.Length > 30f);
    }

    [Fact]
    public void BothSwitchesAreRememberedAcrossARestartAndMusicSwitchedOnAgainPlaysTheHomeTrack()
    {
        var store = new MemoryPreferenceStore();
        // Set after the scene was built, so the two taps write here. The same object is handed to
        // the later kits and plays the part of the saved settings.
        Preferences.Store = store; // this installation's store from here on
        _kit.Tap(_kit.Ui.Home.Sound);
        _kit.Tap(_kit.Ui.Home.Music);
        Assert.False(SoundController.IsSoundOn);
        Assert.False(SoundController.IsMusicOn);

        using (var restarted = new ScreensKit(preferences: store))
        {
            Assert.False(SoundController.IsSoundOn);
            Assert.False(SoundController.IsMusicOn);
            var sound = restarted.Sound;
            Assert.False(sound.BackgroundSource.IsPlaying);
            var musicToggle = restarted.Ui.Home.Music.GetComponent<ButtonSound>();
            // The sprite must follow the stored setting while the scene is built, as nothing has
            // clicked this toggle yet.
            Assert.Same(musicToggle.OffSprite, musicToggle._img.Sprite);
            sound.PlaySoundEffect(sound.PickItem);
            // With effects off the request is dropped before a player is created, so the list
            // stays empty.
            Assert.Empty(sound.EffectSources);

            restarted.Tap(restarted.Ui.Home.Music);
            Assert.True(sound.BackgroundSource.IsPlaying);
            Assert.Same(sound.MenuBackgroundSound.Clip, sound.BackgroundSource.Clip);
        }

        using (var again = new ScreensKit(preferences: store))
        {
            // Music was switched on again in the second run and effects were not, so this shows
            // the two settings are stored separately.
            Assert.True(SoundController.IsMusicOn);
            Assert.False(SoundController.IsSoundOn);
            Assert.True(again.Sound.BackgroundSource.IsPlaying);
        }

        // A new installation starts with both on.
        using var fresh = new ScreensKit();
        Assert.True(SoundController.IsSoundOn && SoundController.IsMusicOn);
    }

    [Fact]
    public void TheMusicHoldsInTheBackgroundAndGoesOnFromWhereItWas()
    {
        var music = Sound.BackgroundSource;
        // 120 frames, which takes the playback time well above zero; a track restarted from the
        // beginning would then fail the comparison below.
        _kit.Seconds(2f);
        float at = music.PlaybackTime;
        var voice = _audio.Voices.Last(v => v.Clip == Sound.MenuBackgroundSound.Clip);

        Sound.OnFocusChanged(false);
        Assert.True(voice.Paused);
        Assert.False(music.IsPlaying);
        _kit.Seconds(3f);
        // 180 more frames have passed, so an equal time means the position is frozen while the
        // focus is away.
        Assert.Equal(at, music.PlaybackTime, 3);

        // A track asked for meanwhile starts held as well.
        _kit.StartFromHome();
        // Starting the game without focus still changes the track: the menu voice is stopped, and
        // a new voice is made for the game tune but paused.
        var gameVoice = _audio.Voices.Last(v => v.Clip == Sound.InGameBackgroundSound.Clip);
        Assert.True(gameVoice.Paused);
        Assert.True(voice.Stopped);

        Sound.OnFocusChanged(true);
        Assert.False(gameVoice.Paused);
        Assert.True(music.IsPlaying);
        // The game tune was held from its first moment, so the frames stepped by StartFromHome did
        // not advance it.
        Assert.Equal(0f, music.PlaybackTime, 3);
        _kit.Seconds(1f);
        // 60 frames should give 1.0; the range leaves about three frames below and six above.
        Assert.InRange(music.PlaybackTime, 0.95f, 1.1f);

        // With music off, focus changes start nothing.
        _kit.Ui.Home.Music.GetComponent<ButtonSound>().OnClick();
        Assert.False(SoundController.IsMusicOn);
        // Counted after music went off, so a voice started by the focus changes would raise it.
        int voices = _audio.Voices.Count(v => v.Clip == Sound.InGameBackgroundSound.Clip);
        Sound.OnFocusChanged(false);
        Sound.OnFocusChanged(true);
        Assert.False(music.IsPlaying);
        Assert.Equal(voices, _audio.Voices.Count(v => v.Clip == Sound.InGameBackgroundSound.Clip));
    }

    [Fact]
    public void EveryButtonAndToggleClicksOnceWhenItTakesAClickAndOnlyThen()
    {
        var click = Sound.ButtonClick.Clip;
        // Baseline for the test; the expected counts below are relative to it.
        int before = _audio.Plays(click);
        _kit.Tap(_kit.Ui.Home.AgreeBox);                 // a toggle
        Assert.Equal(before + 1, _audio.Plays(click));
        _kit.Ui.Home.Music.Click();               // a button clicked from code (keys)
        Assert.Equal(before + 2, _audio.Plays(click));

        // Pressed and dragged off before release: no click, so no sound.
        var button = _kit.Ui.Home.Music;
        _kit.World.Input.SetPointer(ScreensKit.CentreOf(button), true);
        _kit.Step(2);
        // The press began on the button, but the release lands near the top-left corner, outside
        // it.
        _kit.World.Input.SetPointer(new System.Numerics.Vector2(5, 5), false);
        _kit.Step();
        Assert.Equal(before + 2, _audio.Plays(click));

        // Switching effects off makes no click; switching them on again does.
        _kit.Tap(_kit.Ui.Home.Sound);
        // The switch changes before the click sound is requested: going off silences its own click
        // (still +2), and going on lets it through (+3).
        Assert.Equal(before + 2, _audio.Plays(click));
        _kit.Tap(_kit.Ui.Home.Sound);
        Assert.Equal(before + 3, _audio.Plays(click));
    }

    [Fact]
    public void TheMenuTunePlaysAtStartAndSwitchingMusicOffThenOnAfterStartingAGamePlaysTheGameTune()
    {
        var music = Sound.BackgroundSource;
        Assert.True(music.IsPlaying);
        Assert.Same(Sound.MenuBackgroundSound.Clip, music.Clip);

        _kit.Tap(_kit.Ui.Home.Music);
        Assert.False(SoundController.IsMusicOn);
        Assert.False(music.IsPlaying);
        _kit.StartFromHome();
        Assert.False(music.IsPlaying);

        Sound.PlayBackgroundMusic(null); // music off: nothing plays, the game tune is remembered
        Assert.False(music.IsPlaying);
        var toggle = _kit.Ui.Home.Music.GetComponent<ButtonSound>();
        toggle.OnClick();
        Assert.True(SoundController.IsMusicOn);
        Assert.True(music.IsPlaying);
        // The toggle starts the track last asked for while music was off, not the menu tune that
        // was last heard.
        Assert.Same(Sound.InGameBackgroundSound.Clip, music.Clip);
        Assert.True(music.Loop);
    }

    [Fact]
    public void TheToggleShowsItsStateWithItsSprites()
    {
        var toggle = _kit.Ui.Home.Sound.GetComponent<ButtonSound>();
        // A fresh kit starts with effects on, so this is the state before the tap flips both the
        // flag and the picture.
        Assert.Same(toggle.OnSprite, toggle._img.Sprite);
        _kit.Tap(_kit.Ui.Home.Sound);
        Assert.False(SoundController.IsSoundOn);
        Assert.Same(toggle.OffSprite, toggle._img.Sprite);
    }

    [Fact]
    public void ThreeEffectsAtOnceUseThreePlayersAndALaterOneReusesTheFirstIdlePlayer()
    {
        Sound.PlaySoundEffect(Sound.PickItem);
        Sound.PlaySoundEffect(Sound.PutItem);
        Sound.PlaySoundEffect(Sound.Bonus);
        // No frame passes between the three calls, so no player has gone idle and each effect
        // needs its own.
        Assert.Equal(3, Sound.EffectSources.Count);
        _kit.Seconds(1.5f);
        Assert.All(Sound.EffectSources, s => Assert.False(s.IsPlaying));

        Sound.PlaySoundEffect(Sound.Gameover);
        Assert.Equal(3, Sound.EffectSources.Count);
        // The search for an idle player begins at index 0, so with three idle ones the first is
        // taken and the count stays at three.
        Assert.Same(Sound.Gameover.Clip, Sound.EffectSources[0].Clip);
        Assert.True(Sound.EffectSources[0].IsPlaying);
    }

    [Fact]
    public void TheClearSoundRisesWithTheLinesAndThePlayerIsBackAtPitchOneForTheNextEffect()
    {
        Sound.PlayEatSound(3);
        var player = Sound.EffectSources.Single();
        // Three lines give pitch 1.3 on the same clip; the pitch carries the difference, not
        // another recording.
        Assert.Equal(1.3f, player.Pitch, 4);
        Assert.Same(Sound.Eats[0].Clip, player.Clip);
        // Lets the player go idle; otherwise the next effect would get a second player and
        // Single() would throw.
        _kit.Seconds(1f);

        Sound.PlaySoundEffect(Sound.PickItem);
        Assert.Same(player, Sound.EffectSources.Single());
        // A reused player would keep 1.3 unless each plain effect set its pitch again.
        Assert.Equal(1f, player.Pitch);
    }

    [Fact]
    public void SwitchingEffectsOffKeepsThePlayingOneAndSilencesTheNext()
    {
        Sound.PlaySoundEffect(Sound.Firework);
        var player = Sound.EffectSources.Single();
        // The tap takes four frames, and the firework must outlast them. Switching off makes no
        // click, so no second player appears.
        _kit.Tap(_kit.Ui.Home.Sound);
        Assert.True(player.IsPlaying);
        Sound.PlaySoundEffect(Sound.PickItem);
        Sound.PlayEatSound(1);
        // Both requests were dropped, neither queued nor given to the busy player.
        Assert.Single(Sound.EffectSources);
        Assert.Same(Sound.Firework.Clip, player.Clip);
    }
}
