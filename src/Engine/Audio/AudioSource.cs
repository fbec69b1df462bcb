namespace BlockPuzzle.Engine;

/// <summary>
/// Plays a clip from a scene object. Whether it is playing is decided by the world's real-time clock and the
/// clip's length at the current pitch, whichever backend makes the sound, so the game behaves the same with
/// or without a sound device. Sound keeps playing while the time scale is 0; it stops when the object goes
/// inactive or the component is disabled. A paused source holds its place: it is not playing, and goes on from
/// there when unpaused.
/// </summary>
public sealed class AudioSource : Component
{
    float _volume = 1f, _pitch = 1f;
    bool _loop;
    IAudioVoice? _voice;
    double _started, _ends;              // real time; _ends is infinity for a looping clip
    double _pausedAt = double.NaN;       // real time of the pause, NaN while not paused
    readonly List<(IAudioVoice Voice, double Ends)> _oneShots = new();

    public AudioClip? Clip { get; set; }

    public float Volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); if (_voice != null && (IsPlaying || IsPaused)) _voice.Volume = _volume * AudioOutput.MasterVolume; }
    }

    /// <summary>Playback speed: 1 normal, 2 an octave up; clamped to [0.25, 4].</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float p = Math.Clamp(value, 0.25f, 4f);
            if (p == _pitch) return;
            if (_voice != null && (IsPlaying || IsPaused) && !_loop)
            {
                // The rest of the clip now plays at the new speed.
                double now = IsPaused ? _pausedAt : Now, left = (_ends - now) * _pitch / p;
                _ends = now + left;
            }
            _pitch = p;
            if (_voice != null) _voice.Pitch = p;
        }
    }

    public bool Loop
    {
        get => _loop;
        set { _loop = value; }
    }

    /// <summary>Plays when the component is first enabled (music players).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main clip or a one-shot is still sounding (a paused source is not).</summary>
    public bool IsPlaying
    {
        get
        {
            if (IsPaused) return false;
            double now = Now;
            if (_voice != null && now < _ends) return true;
            foreach (var s in _oneShots) if (now < s.Ends) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip (at pitch 1 it equals real time since Play); 0 when stopped.</summary>
    public float PlaybackTime
    {
        get
        {
            if (_voice == null || Clip == null) return 0;
            double now = IsPaused ? _pausedAt : Now;
            if (now >= _ends) return 0;
            double t = (now - _started) * _pitch;
            return (float)(_loop ? t % Clip.Length : t);
        }
    }

    /// <summary>True between <see cref="Pause"/> and <see cref="UnPause"/> (or a stop or a new play).</summary>
    public bool IsPaused => !double.IsNaN(_pausedAt);

    double Now => (SceneObject?.World ?? World.Current)?.Clock.RealTime ?? 0;

    /// <summary>Plays the clip from its start, replacing what this source was playing (one-shots go on).</summary>
    public void Play()
    {
        UnPause();
        StopMain();
        if (Clip == null || Clip.FrameCount == 0 || !IsActiveAndEnabled) return;
        _voice = AudioOutput.Start(Clip, _volume, _pitch, _loop);
        _started = Now;
        _ends = _loop ? double.PositiveInfinity : _started + Clip.Length / _pitch;
    }

    /// <summary>Plays a clip over whatever is playing, at this source's pitch and volume × scale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || clip.FrameCount == 0 || !IsActiveAndEnabled) return;
        // While paused the new sound starts held too, and goes on with the rest.
        double now = IsPaused ? _pausedAt : Now;
        _oneShots.RemoveAll(s => s.Ends <= now);
        var v = AudioOutput.Start(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), _pitch, false);
        if (IsPaused) v.Pause();
        _oneShots.Add((v, now + clip.Length / _pitch));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in _oneShots) s.Voice.Stop();
        _oneShots.Clear();
        _pausedAt = double.NaN;
    }

    /// <summary>Holds what is sounding where it is; nothing happens when nothing sounds.</summary>
    public void Pause()
    {
        if (IsPaused || !IsPlaying) return;
        double now = Now;
        _pausedAt = now;
        if (_voice != null && now < _ends) _voice.Pause();
        foreach (var s in _oneShots) if (now < s.Ends) s.Voice.Pause();
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (!IsPaused) return;
        double held = Now - _pausedAt, at = _pausedAt;
        _pausedAt = double.NaN;
        if (_voice != null && at < _ends)
        {
            _started += held;
            _ends += held; // infinity stays infinity
            _voice.Resume();
        }
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var (voice, ends) = _oneShots[i];
            if (at >= ends) continue;
            _oneShots[i] = (voice, ends + held);
            voice.Resume();
        }
    }

    void StopMain()
    {
        _voice?.Stop();
        _voice = null;
        _ends = 0;
        _pausedAt = double.NaN;
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled() => Stop();
    protected override void OnDestroyed() => Stop();
}
