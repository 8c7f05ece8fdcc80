using RL = Raylib_cs.Raylib;
using Sound = Raylib_cs.Sound;
using Wave = Raylib_cs.Wave;

namespace Velkarn.Platform;

/// <summary>Owns the Raylib sound made from a clip's samples, and unloads it.</summary>
internal sealed unsafe class SoundOwner : IDisposable
{
    public SoundOwner(AudioClip clip)
    {
        fixed (float* data = clip.samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.sampleCount,
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = data,
            };
            // Raylib copies the samples, so the pin can end here.
            sound = RL.LoadSoundFromWave(wave);
        }
    }

    public Sound sound { get; private set; }

    public bool valid => RL.IsSoundValid(sound);

    public void Dispose()
    {
        if (valid) RL.UnloadSound(sound);
        sound = default;
    }
}
