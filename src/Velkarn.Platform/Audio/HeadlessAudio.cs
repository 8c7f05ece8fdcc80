/*
 * Stores an end time per source and compares it with game time, so no device is needed. Play sets
 * the entry, Stop removes it, and Tick drops expired or destroyed sources.
 */
namespace Velkarn.Platform;

/// <summary>No sound: a source counts as playing for its clip's length of game time (forever when looping).</summary>
public sealed class HeadlessAudio : IAudioBackend
{
    readonly Dictionary<AudioSource, double> _endsAt = new();

    /// <summary>
    /// A 2-second clip started at 10 ends at 12; playing again overwrites that.
    /// </summary>
    public void Play(AudioSource source, AudioClip clip) =>
        _endsAt[source] = source.loop ? double.PositiveInfinity : Time.timeAsDouble + clip.length;

    public void Stop(AudioSource source) => _endsAt.Remove(source);

    public bool IsPlaying(AudioSource source) => _endsAt.TryGetValue(source, out var end) && Time.timeAsDouble < end;

    public void SetVolume(AudioSource source, float volume)
    {
    }

    public void Tick()
    {
        if (_endsAt.Count == 0) return;
        var now = Time.timeAsDouble;
        // ToList completes the scan before anything is removed.
        foreach (var s in _endsAt.Where(kv => kv.Value <= now || kv.Key.isDestroyed).Select(kv => kv.Key).ToList()) _endsAt.Remove(s);
    }

    public void Dispose() => _endsAt.Clear();
}
