namespace Velkarn.Platform;

/// <summary>Plays clips for audio sources.</summary>
public interface IAudioBackend : IDisposable
{
    void Play(AudioSource source, AudioClip clip);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    void SetVolume(AudioSource source, float volume);
    /// <summary>Called once a frame (looping, finished sounds).</summary>
    void Tick();
}
