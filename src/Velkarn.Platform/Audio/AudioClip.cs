namespace Velkarn.Platform;

/// <summary>Sound samples made in code (floats in -1..1, interleaved when there is more than one channel).</summary>
public sealed class AudioClip
{
    AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }
    internal float[] samples { get; }

    /// <summary>Sample frames per channel.</summary>
    public int sampleCount => samples.Length / channels;

    public float length => frequency > 0 ? sampleCount / (float)frequency : 0;

    /// <summary>Backend data (a loaded sound) kept with the clip.</summary>
    internal object? native;

    public static AudioClip Create(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        return new AudioClip(name, (float[])samples.Clone(), channels, sampleRate);
    }

    public float[] GetData() => (float[])samples.Clone();
}
