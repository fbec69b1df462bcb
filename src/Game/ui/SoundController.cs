using BlockPuzzle.Engine;

/// <summary>
/// Plays the looping background music and the short sound effects of the game. The two switches are kept in
/// the preferences, so a player who turned the music off does not hear it again at the next start. Every button
/// and toggle of the interface clicks; the music holds while the window is in the background.
/// </summary>
public sealed class SoundController : Component
{
    public static SoundController Instance;
    public static bool IsSoundOn = true;
    public static bool IsMusicOn = true;

    /// <summary>Preference keys of the two switches (1 on, 0 off; on when absent).</summary>
    public const string SoundOnKey = "SoundOn", MusicOnKey = "MusicOn";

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
    /// <summary>The click of every button and toggle.</summary>
    public SoundInfor ButtonClick;

    AudioSource _backgroundSource;
    readonly List<AudioSource> _audioSources = new();
    SoundInfor _curBackgroundMusic = new();
    InterfaceInput _interface;
    bool _inBackground;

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
        IsSoundOn = Preferences.GetInt(SoundOnKey, 1) != 0;
        IsMusicOn = Preferences.GetInt(MusicOnKey, 1) != 0;
    }

    protected override void OnStart()
    {
        _interface = World.Interface;
        _interface.Clicked += OnControlClicked;
        // Ahead of their first play, where there is an output to hear them (a silent one renders nothing).
        foreach (var record in Records()) AudioOutput.Preload(record?.Clip);
        // Remembered even with music off, so switching it on here plays the home page's track.
        PlayBackgroundMusic(MenuBackgroundSound);
    }

    protected override void OnDestroyed()
    {
        if (_interface != null) _interface.Clicked -= OnControlClicked;
        if (Instance == this) Instance = null;
    }

    IEnumerable<SoundInfor> Records()
    {
        yield return MenuBackgroundSound;
        yield return ButtonClick;
        yield return PickItem;
        yield return PutItem;
        yield return StartLevel;
        foreach (var e in Eats) yield return e;
        yield return Bonus;
        yield return Gameover;
        yield return Firework;
        yield return NewHighScore;
        yield return redCome;
        yield return InGameBackgroundSound;
    }

    /// <summary>Writes both switches to the preferences.</summary>
    public static void StoreSwitches()
    {
        Preferences.SetInt(SoundOnKey, IsSoundOn ? 1 : 0);
        Preferences.SetInt(MusicOnKey, IsMusicOn ? 1 : 0);
    }

    /// <summary>The window lost or regained focus: the music holds in the background and goes on from there.</summary>
    public void OnFocusChanged(bool hasFocus)
    {
        _inBackground = !hasFocus;
        if (_inBackground) _backgroundSource.Pause();
        else _backgroundSource.UnPause();
    }

    void OnControlClicked(Control control) => PlaySoundEffect(ButtonClick);

    public void PlayBackgroundMusic(SoundInfor sound)
    {
        if (sound != null) _curBackgroundMusic = sound;
        if (!IsMusicOn) return;
        _backgroundSource.Clip = _curBackgroundMusic.Clip;
        _backgroundSource.Volume = _curBackgroundMusic.Volume;
        _backgroundSource.Play();
        if (_inBackground) _backgroundSource.Pause();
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
