/*
 * Forwards playback to the backend AudioSystem currently holds, passing itself as the key. Play
 * starts the clip, from Start when playOnAwake is set, and disabling or destroying the source
 * stops it.
 */
namespace Velkarn.Platform;

/// <summary>Plays one clip at a time.</summary>
public class AudioSource : Behaviour
{
    float _volume = 1f;

    public AudioClip? clip;

    public bool loop;

    public bool mute;

    public bool playOnAwake;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            AudioSystem.backend.SetVolume(this, mute ? 0 : _volume);
        }
    }

    public bool isPlaying => !isDestroyed && AudioSystem.backend.IsPlaying(this);

    public void Play()
    {
        if (clip == null || isDestroyed) return;
        try
        {
            // A backend failure is logged here, so it doesn't reach the caller.
            AudioSystem.backend.Play(this, clip);
        }
        catch (Exception e)
        {
            Debug.LogError($"AudioSource: could not play '{clip.name}': {e.Message}");
        }
    }

    public void PlayOneShot(AudioClip oneShot)
    {
        // Replaces the assigned clip, so a later Play repeats this one.
        clip = oneShot;
        Play();
    }

    public void Stop() => AudioSystem.backend.Stop(this);

    public override void Start()
    {
        if (playOnAwake) Play();
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();
}
