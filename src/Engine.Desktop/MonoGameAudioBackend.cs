using Microsoft.Xna.Framework.Audio;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>
/// Plays clips through the sound device. Without a device (or when the audio library fails in any way) it
/// logs "audio unavailable: ..." once and stays silent; the game's logic does not notice. A long clip whose
/// samples are not made yet is rendered on a worker and starts once it is ready (<see cref="Update"/>), so the
/// window never waits for music; a short one is rendered on the spot. Clips asked for ahead are rendered one at
/// a time, those wanted for playing first, and only once the first frame is on screen: the start of the window
/// does not share the processor with them.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    /// <summary>Clips up to this long are rendered where they are first played.</summary>
    const float InlineRenderSeconds = 3f;

    bool _failed;
    readonly List<Voice> _live = new();
    readonly List<SoundEffect> _effects = new();
    readonly List<Voice> _waiting = new();
    readonly List<AudioClip> _toRender = new();
    Task _rendering;
    long _frames;

    /// <summary>False once the device failed; everything is silent from then on.</summary>
    public bool Available => !_failed;

    /// <summary>Checks the device by making a tiny sound object; false (logged) when there is none.</summary>
    public bool Probe()
    {
        if (_failed) return false;
        try
        {
            using var probe = new SoundEffect(new byte[64], 22050, AudioChannels.Mono);
            return true;
        }
        catch (Exception e) { Fail(e); return false; }
    }

    public void Preload(AudioClip clip)
    {
        if (_failed || clip == null || clip.IsRendered || _toRender.Contains(clip)) return;
        _toRender.Add(clip);
    }

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (_failed || clip == null) return SilentAudioBackend.Instance.Play(clip, volume, pitch, loop);
        var voice = new Voice(this, clip, loop) { VolumeLevel = volume, PitchRatio = pitch };
        if (!clip.IsRendered && clip.Length > InlineRenderSeconds)
        {
            // Next in line for the worker.
            _toRender.Remove(clip);
            _toRender.Insert(0, clip);
            _waiting.Add(voice);
            return voice;
        }
        try { _ = clip.Samples; } // a short clip is made here
        catch (Exception e)
        {
            Log.Warning($"sound {clip.Name} not made: {e.Message}");
            return SilentAudioBackend.Instance.Play(clip, volume, pitch, loop);
        }
        Begin(voice);
        return voice;
    }

    /// <summary>
    /// Once per frame, after the world's step: starts the next render when none runs (from the second frame on),
    /// and the sounds whose samples have become ready.
    /// </summary>
    public void Update()
    {
        _frames++;
        if (_rendering != null && _rendering.IsCompleted)
        {
            if (_rendering.IsFaulted) Log.Warning("sound not made: " + _rendering.Exception?.GetBaseException().Message);
            _rendering = null;
        }
        if (_rendering == null && _frames >= 2 && !_failed)
        {
            while (_toRender.Count > 0 && _toRender[0].IsRendered) _toRender.RemoveAt(0);
            if (_toRender.Count > 0)
            {
                _rendering = _toRender[0].RenderAsync();
                _toRender.RemoveAt(0);
            }
        }
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var v = _waiting[i];
            if (v.Stopped) { _waiting.RemoveAt(i); continue; }
            if (!v.Clip.IsRendered) continue;
            _waiting.RemoveAt(i);
            Begin(v);
        }
    }

    void Begin(Voice voice)
    {
        if (_failed) return;
        try
        {
            var clip = voice.Clip;
            if (clip.BackendData is not SoundEffect fx || fx.IsDisposed)
            {
                fx = new SoundEffect(clip.ToPcmBytes(), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                clip.BackendData = fx;
                _effects.Add(fx);
            }
            Reap();
            var inst = fx.CreateInstance();
            inst.IsLooped = voice.Loop;
            inst.Volume = Math.Clamp(voice.VolumeLevel, 0f, 1f);
            inst.Pitch = ToOctaves(voice.PitchRatio);
            voice.Instance = inst;
            _live.Add(voice);
            // A sound held before it could start begins when it is resumed.
            if (!voice.Paused) Start(voice);
        }
        catch (Exception e) { Fail(e); }
    }

    void Start(Voice voice)
    {
        try
        {
            voice.Instance.Play();
            voice.Begun = true;
        }
        catch (Exception e) { Fail(e); }
    }

    /// <summary>The device takes pitch as octaves in [−1, 1]; ours is a speed ratio.</summary>
    static float ToOctaves(float pitch) => Math.Clamp(MathF.Log2(Math.Max(0.01f, pitch)), -1f, 1f);

    void Reap()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var v = _live[i];
            var s = v.Instance;
            // A held sound is kept (it goes on when resumed), and so is one that has not begun yet.
            if (s.IsDisposed || (v.Begun && s.State == SoundState.Stopped)) { s.Dispose(); _live.RemoveAt(i); }
        }
    }

    void Fail(Exception e)
    {
        if (_failed) return;
        _failed = true;
        Log.Warning("audio unavailable: " + e.Message);
    }

    public void Dispose()
    {
        foreach (var v in _live) { try { v.Instance.Dispose(); } catch { /* shutting down */ } }
        foreach (var f in _effects) { try { f.Dispose(); } catch { /* shutting down */ } }
        _live.Clear();
        _effects.Clear();
        _waiting.Clear();
        _toRender.Clear();
    }

    /// <summary>A sound that may still be waiting for its samples: what is asked of it meanwhile is kept and applied at its start.</summary>
    sealed class Voice : IAudioVoice
    {
        readonly MonoGameAudioBackend _owner;
        public readonly AudioClip Clip;
        public readonly bool Loop;
        public float VolumeLevel, PitchRatio;
        public bool Paused, Stopped, Begun;
        public SoundEffectInstance Instance;

        public Voice(MonoGameAudioBackend owner, AudioClip clip, bool loop) { _owner = owner; Clip = clip; Loop = loop; }

        public float Volume { set { VolumeLevel = value; Guard(i => i.Volume = Math.Clamp(value, 0f, 1f)); } }
        public float Pitch { set { PitchRatio = value; Guard(i => i.Pitch = ToOctaves(value)); } }
        public void Stop()
        {
            Stopped = true;
            Guard(i => { if (Begun) i.Stop(); else i.Dispose(); }); // the next reap lets it go
        }

        public void Pause() { Paused = true; Guard(i => { if (i.State == SoundState.Playing) i.Pause(); }); }

        public void Resume()
        {
            Paused = false;
            if (!Begun && !Stopped && Instance != null && !Instance.IsDisposed) { _owner.Start(this); return; }
            Guard(i => { if (i.State == SoundState.Paused) i.Resume(); });
        }

        void Guard(Action<SoundEffectInstance> a)
        {
            var inst = Instance;
            if (_owner._failed || inst == null || inst.IsDisposed) return;
            try { a(inst); } catch (Exception e) { _owner.Fail(e); }
        }
    }
}
