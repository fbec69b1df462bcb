using BlockPuzzle.Engine;

/// <summary>Plays the looping background music and the short sound effects of the game.</summary>
public sealed class SoundController : Component
{
    public static SoundController Instance;
    public static bool IsSoundOn = true;
    public static bool IsMusicOn = true;

    static SoundController()
    {
        World.WorldCreated += _ => { Instance = null; IsSoundOn = true; IsMusicOn = true; };
    }

    public SoundInfor MenuBackgroundSound;
    public SoundInfor InGameBackgroundSound;
    public SoundInfor PickItem;
    public SoundInfor PutItem;
    public SoundInfor Bonus;
    public SoundInfor Firework;
    public SoundInfor NewHighScore;
    public SoundInfor StartLevel;
    public SoundInfor Gameover;
    public SoundInfor redCome;
    public List<SoundInfor> Eats = new();

    AudioSource _backgroundSource;
    readonly List<AudioSource> _audioSources = new();
    SoundInfor _curBackgroundMusic = new();

    /// <summary>The looping music player.</summary>
    public AudioSource BackgroundSource => _backgroundSource;
    /// <summary>The effect players made so far, in the order they were made.</summary>
    public IReadOnlyList<AudioSource> EffectSources => _audioSources;
    /// <summary>The music record that plays (or would play if music were on).</summary>
    public SoundInfor CurrentMusic => _curBackgroundMusic;

    protected override void OnCreate()
    {
        Instance = this;
        _backgroundSource = AddComponent<AudioSource>();
        _backgroundSource.Loop = true;
        IsSoundOn = true;
        IsMusicOn = true;
    }

    protected override void OnStart()
    {
        if (IsMusicOn) PlayBackgroundMusic(MenuBackgroundSound);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void PlayBackgroundMusic(SoundInfor sound)
    {
        if (sound != null) _curBackgroundMusic = sound;
        if (!IsMusicOn) return;
        _backgroundSource.Clip = _curBackgroundMusic.Clip;
        _backgroundSource.Volume = _curBackgroundMusic.Volume;
        _backgroundSource.Play();
    }

    public void StopBackgroundMusic() => _backgroundSource.Stop();

    public void PlaySoundEffect(SoundInfor sound)
    {
        if (!IsSoundOn || sound == null) return;
        var source = GetAudioSource();
        source.Clip = sound.Clip;
        source.Volume = sound.Volume;
        source.Pitch = 1f;
        source.Play();
    }

    public void PlayEatSound(int numberline)
    {
        if (!IsSoundOn || Eats.Count == 0) return;
        var eat = Eats[0];
        var source = GetAudioSource();
        source.Clip = eat.Clip;
        source.Volume = eat.Volume;
        source.Pitch = 1f + numberline / 10f;
        source.Play();
    }

    public void playRedClip() => PlaySoundEffect(redCome);

    /// <summary>Kept for callers; effects are short and end by themselves.</summary>
    public void StopAllSoundEffect() { }

    AudioSource GetAudioSource()
    {
        foreach (var s in _audioSources)
            if (!s.IsPlaying) return s;
        var created = AddComponent<AudioSource>();
        _audioSources.Add(created);
        return created;
    }
}
