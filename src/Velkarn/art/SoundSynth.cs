namespace Velkarn.Art;

/// <summary>A tiny additive synthesiser: tones with envelopes and partials, noise bursts, mixed into one mono buffer.</summary>
public sealed class SoundSynth
{
    public const int SampleRate = 22050;
    readonly float[] _buffer;
    // Fixed seed: the clips come out the same on every start.
    readonly Random _noise = new(7);

    public SoundSynth(float seconds) => _buffer = new float[(int)(seconds * SampleRate)];

    /// <summary>A tone at a start time: attack, exponential decay, optional pitch glide and harmonics.</summary>
    public SoundSynth Tone(float start, float length, float freq, float volume, float decay = 6f,
        float attack = 0.005f, float glideTo = 0f, float[]? partials = null, float vibrato = 0f)
    {
        partials ??= [1f];
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        double phase = 0;
        for (int i = 0; i < n && s0 + i < _buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float f = glideTo > 0 ? freq + (glideTo - freq) * (t / length) : freq;
            f *= 1f + vibrato * MathF.Sin(2 * MathF.PI * 5.5f * t);
            phase += 2 * Math.PI * f / SampleRate;
            float v = 0;
            for (int p = 0; p < partials.Length; p++)
                v += partials[p] * (float)Math.Sin(phase * (p + 1));
            _buffer[s0 + i] += v * volume * Envelope(t, length, attack, decay);
        }
        return this;
    }

    /// <summary>A burst of noise, coloured by averaging (higher smoothing = duller).</summary>
    public SoundSynth Noise(float start, float length, float volume, float decay = 40f, int smoothing = 2)
    {
        int s0 = (int)(start * SampleRate), n = (int)(length * SampleRate);
        float last = 0;
        for (int i = 0; i < n && s0 + i < _buffer.Length; i++)
        {
            float t = i / (float)SampleRate;
            float raw = (float)(_noise.NextDouble() * 2 - 1);
            last += (raw - last) / smoothing;
            _buffer[s0 + i] += last * volume * Envelope(t, length, 0.001f, decay);
        }
        return this;
    }

    static float Envelope(float t, float length, float attack, float decay)
    {
        float a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        float release = MathF.Min(1f, (length - t) / 0.01f); // avoids a click at the cut
        return a * MathF.Exp(-decay * t) * MathF.Max(0f, release);
    }

    /// <summary>The mixed samples, scaled down only if they would clip.</summary>
    public float[] Samples()
    {
        float peak = 0;
        foreach (var v in _buffer) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0.95f)
            for (int i = 0; i < _buffer.Length; i++) _buffer[i] *= 0.95f / peak;
        return _buffer;
    }

    public static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);
}
