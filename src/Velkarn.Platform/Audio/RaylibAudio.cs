using RL = Raylib_cs.Raylib;

namespace Velkarn.Platform;

/// <summary>
/// Plays clips through Raylib's audio device, opened on first use. Without a device (a server, a container)
/// it logs once and keeps the headless timing, so callers still see isPlaying for the clip's length.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend
{
    readonly Dictionary<AudioClip, SoundOwner> _sounds = new();
    readonly Dictionary<AudioSource, AudioClip> _playing = new();
    readonly HeadlessAudio _fallback = new();
    bool _tried;
    bool _ready;

    bool Ready()
    {
        if (_tried) return _ready;
        _tried = true;
        // Without a sound device both ALSA and raylib explain the failure at length; our one line says it all.
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        try
        {
            AlsaErrorSilencer.Quietly(RL.InitAudioDevice);
        }
        finally
        {
            RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        }
        _ready = RL.IsAudioDeviceReady();
        if (!_ready) Debug.LogWarning("No audio device: sounds are silent");
        return _ready;
    }

    public void Play(AudioSource source, AudioClip clip)
    {
        if (!Ready())
        {
            _fallback.Play(source, clip);
            return;
        }
        if (!_sounds.TryGetValue(clip, out var owner))
        {
            owner = new SoundOwner(clip);
            _sounds[clip] = owner;
        }
        if (!owner.valid) return;
        RL.SetSoundVolume(owner.sound, source.mute ? 0 : source.volume);
        RL.PlaySound(owner.sound);
        _playing[source] = clip;
    }

    public void Stop(AudioSource source)
    {
        _fallback.Stop(source);
        if (_playing.Remove(source, out var clip) && _sounds.TryGetValue(clip, out var owner) && owner.valid) RL.StopSound(owner.sound);
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_ready) return _fallback.IsPlaying(source);
        return _playing.TryGetValue(source, out var clip) && _sounds.TryGetValue(clip, out var owner) && owner.valid && RL.IsSoundPlaying(owner.sound);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_ready && _playing.TryGetValue(source, out var clip) && _sounds.TryGetValue(clip, out var owner) && owner.valid) RL.SetSoundVolume(owner.sound, volume);
    }

    /// <summary>Restarts looping sounds that reached their end, and forgets finished ones.</summary>
    public void Tick()
    {
        if (!_ready)
        {
            _fallback.Tick();
            return;
        }
        foreach (var (source, clip) in _playing.ToList())
        {
            if (!_sounds.TryGetValue(clip, out var owner) || !owner.valid || source.isDestroyed)
            {
                _playing.Remove(source);
                continue;
            }
            if (RL.IsSoundPlaying(owner.sound)) continue;
            if (source.loop) RL.PlaySound(owner.sound);
            else _playing.Remove(source);
        }
    }

    public void Dispose()
    {
        foreach (var s in _sounds.Values) s.Dispose();
        _sounds.Clear();
        _playing.Clear();
        if (_ready) RL.CloseAudioDevice();
        _ready = false;
    }
}
