using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.ui;

[Collection("World")]
public class SoundTests : IDisposable
{
    readonly ScreensKit _kit = new();
    public void Dispose() => _kit.Dispose();

    SoundController Sound => _kit.Sound;

    [Fact]
    public void EveryRecordHasARealSound()
    {
        var records = new[] { Sound.MenuBackgroundSound, Sound.InGameBackgroundSound, Sound.PickItem, Sound.PutItem, Sound.Bonus,
            Sound.Firework, Sound.NewHighScore, Sound.StartLevel, Sound.Gameover, Sound.redCome, Sound.Eats[0] };
        foreach (var r in records)
        {
            Assert.True(r.Clip.Length > 0.05f, r.Clip.Name);
            Assert.Contains(r.Clip.Samples, s => Math.Abs((int)s) > 1000); // audible, not silence
        }
        // The tunes loop on the beat: whole seconds long.
        Assert.Equal(8f, Sound.MenuBackgroundSound.Clip.Length, 3);
        Assert.Equal(8f, Sound.InGameBackgroundSound.Clip.Length, 3);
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
        Assert.Same(Sound.InGameBackgroundSound.Clip, music.Clip);
        Assert.True(music.Loop);
    }

    [Fact]
    public void TheToggleShowsItsStateWithItsSprites()
    {
        var toggle = _kit.Ui.Home.Sound.GetComponent<ButtonSound>();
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
        Assert.Equal(3, Sound.EffectSources.Count);
        _kit.Seconds(1.5f);
        Assert.All(Sound.EffectSources, s => Assert.False(s.IsPlaying));

        Sound.PlaySoundEffect(Sound.Gameover);
        Assert.Equal(3, Sound.EffectSources.Count);
        Assert.Same(Sound.Gameover.Clip, Sound.EffectSources[0].Clip);
        Assert.True(Sound.EffectSources[0].IsPlaying);
    }

    [Fact]
    public void TheClearSoundRisesWithTheLinesAndThePlayerIsBackAtPitchOneForTheNextEffect()
    {
        Sound.PlayEatSound(3);
        var player = Sound.EffectSources.Single();
        Assert.Equal(1.3f, player.Pitch, 4);
        Assert.Same(Sound.Eats[0].Clip, player.Clip);
        _kit.Seconds(1f);

        Sound.PlaySoundEffect(Sound.PickItem);
        Assert.Same(player, Sound.EffectSources.Single());
        Assert.Equal(1f, player.Pitch);
    }

    [Fact]
    public void SwitchingEffectsOffKeepsThePlayingOneAndSilencesTheNext()
    {
        Sound.PlaySoundEffect(Sound.Firework);
        var player = Sound.EffectSources.Single();
        _kit.Tap(_kit.Ui.Home.Sound);
        Assert.True(player.IsPlaying);
        Sound.PlaySoundEffect(Sound.PickItem);
        Sound.PlayEatSound(1);
        Assert.Single(Sound.EffectSources);
        Assert.Same(Sound.Firework.Clip, player.Clip);
    }
}
