using Microsoft.Xna.Framework.Audio;

namespace BlockPuzzle.Engine.Desktop;

/// <summary>
/// Plays clips through the sound device. Without a device (or when the audio library fails in any way) it
/// logs "audio unavailable: ..." once and stays silent; the game's logic does not notice.
/// </summary>
public sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    bool _failed;
    readonly List<SoundEffectInstance> _live = new();
    readonly List<SoundEffect> _effects = new();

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

    public IAudioVoice Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (_failed || clip == null) return SilentAudioBackend.Instance.Play(clip, volume, pitch, loop);
        try
        {
            if (clip.BackendData is not SoundEffect fx || fx.IsDisposed)
            {
                fx = new SoundEffect(clip.ToPcmBytes(), clip.SampleRate, clip.Channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono);
                clip.BackendData = fx;
                _effects.Add(fx);
            }
            Reap();
            var inst = fx.CreateInstance();
            inst.IsLooped = loop;
            inst.Volume = Math.Clamp(volume, 0f, 1f);
            inst.Pitch = ToOctaves(pitch);
            inst.Play();
            _live.Add(inst);
            return new Voice(this, inst);
        }
        catch (Exception e)
        {
            Fail(e);
            return SilentAudioBackend.Instance.Play(clip, volume, pitch, loop);
        }
    }

    /// <summary>The device takes pitch as octaves in [−1, 1]; ours is a speed ratio.</summary>
    static float ToOctaves(float pitch) => Math.Clamp(MathF.Log2(Math.Max(0.01f, pitch)), -1f, 1f);

    void Reap()
    {
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var s = _live[i];
            if (s.IsDisposed || s.State == SoundState.Stopped) { s.Dispose(); _live.RemoveAt(i); }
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
        foreach (var s in _live) { try { s.Dispose(); } catch { /* shutting down */ } }
        foreach (var f in _effects) { try { f.Dispose(); } catch { /* shutting down */ } }
        _live.Clear();
        _effects.Clear();
    }

    sealed class Voice : IAudioVoice
    {
        readonly MonoGameAudioBackend _owner;
        readonly SoundEffectInstance _inst;
        public Voice(MonoGameAudioBackend owner, SoundEffectInstance inst) { _owner = owner; _inst = inst; }

        public float Volume { set => Guard(() => _inst.Volume = Math.Clamp(value, 0f, 1f)); }
        public float Pitch { set => Guard(() => _inst.Pitch = ToOctaves(value)); }
        public void Stop() => Guard(() => { if (!_inst.IsDisposed) _inst.Stop(); });

        void Guard(Action a)
        {
            if (_owner._failed || _inst.IsDisposed) return;
            try { a(); } catch (Exception e) { _owner.Fail(e); }
        }
    }
}
