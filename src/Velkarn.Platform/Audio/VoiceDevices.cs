using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velkarn.Platform;

/// <summary>
/// The microphone through OpenAL Soft's capture device (48 kHz, 16-bit mono). <see cref="Open"/> returns null
/// when the library or a capture device is missing, so a machine without sound still runs quietly.
/// </summary>
public sealed class OpenAlMicrophone : IDisposable
{
    // OpenAL Soft as Debian ships it (libopenal1).
    const string Library = "libopenal.so.1";
    const int AL_FORMAT_MONO16 = 0x1101;
    const int ALC_CAPTURE_SAMPLES = 0x312;

    [DllImport(Library, EntryPoint = "alcCaptureOpenDevice")]
    static extern IntPtr CaptureOpenDevice(string? name, uint frequency, int format, int bufferSize);
    [DllImport(Library, EntryPoint = "alcCaptureStart")]
    static extern void CaptureStart(IntPtr device);
    [DllImport(Library, EntryPoint = "alcCaptureStop")]
    static extern void CaptureStop(IntPtr device);
    [DllImport(Library, EntryPoint = "alcCaptureCloseDevice")]
    [return: MarshalAs(UnmanagedType.I1)]
    static extern bool CaptureCloseDevice(IntPtr device);
    [DllImport(Library, EntryPoint = "alcGetIntegerv")]
    static extern void GetIntegerv(IntPtr device, int param, int size, out int value);
    [DllImport(Library, EntryPoint = "alcCaptureSamples")]
    static extern unsafe void CaptureSamples(IntPtr device, short* buffer, int samples);

    IntPtr device;

    OpenAlMicrophone(IntPtr device) => this.device = device;

    public static OpenAlMicrophone? Open(int sampleRate)
    {
        try
        {
            var device = CaptureOpenDevice(null, (uint)sampleRate, AL_FORMAT_MONO16, sampleRate / 5);
            if (device == IntPtr.Zero)
            {
                Debug.Log("Voice: no microphone found");
                return null;
            }
            CaptureStart(device);
            return new OpenAlMicrophone(device);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.Log("Voice: OpenAL is not installed; no microphone");
            return null;
        }
    }

    /// <summary>Copies what has been captured since the last read, up to into.Length samples.</summary>
    public unsafe int Read(Span<short> into)
    {
        if (device == IntPtr.Zero)
            return 0;
        GetIntegerv(device, ALC_CAPTURE_SAMPLES, 1, out int available);
        int n = Math.Min(available, into.Length);
        if (n <= 0)
            return 0;
        fixed (short* p = into)
            CaptureSamples(device, p, n);
        return n;
    }

    public void Dispose()
    {
        if (device == IntPtr.Zero)
            return;
        CaptureStop(device);
        CaptureCloseDevice(device);
        device = IntPtr.Zero;
    }
}

/// <summary>
/// The others' voices through a raylib audio stream (16-bit mono). Samples wait in a short queue and are
/// handed over as the stream asks; a queue that runs dry plays silence. Null without an audio device.
/// </summary>
public sealed class RaylibVoiceSpeaker : IDisposable
{
    const int Chunk = 960;
    const int MaxQueued = 48000 / 2;
    readonly Queue<short> queue = new();
    readonly short[] chunk = new short[Chunk];
    AudioStream stream;
    bool open;

    RaylibVoiceSpeaker(AudioStream stream)
    {
        this.stream = stream;
        open = true;
    }

    public static RaylibVoiceSpeaker? Open(int sampleRate)
    {
        try
        {
            // Only a real window has raylib's audio; headless runs stay silent.
            if (!RL.IsWindowReady())
                return null;
            if (!RL.IsAudioDeviceReady())
                AlsaErrorSilencer.Quietly(RL.InitAudioDevice);
            if (!RL.IsAudioDeviceReady())
            {
                Debug.Log("Voice: no speaker found");
                return null;
            }
            RL.SetAudioStreamBufferSizeDefault(Chunk);
            var stream = RL.LoadAudioStream((uint)sampleRate, 16, 1);
            RL.PlayAudioStream(stream);
            return new RaylibVoiceSpeaker(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Debug.Log("Voice: no audio library; no speaker");
            return null;
        }
    }

    public void Write(ReadOnlySpan<short> samples)
    {
        foreach (var s in samples)
            queue.Enqueue(s);
        while (queue.Count > MaxQueued)
            queue.Dequeue();
        Feed();
    }

    /// <summary>Hands the stream what it is ready for; call once a frame.</summary>
    public unsafe void Feed()
    {
        if (!open)
            return;
        while (RL.IsAudioStreamProcessed(stream))
        {
            for (int i = 0; i < Chunk; i++)
                chunk[i] = queue.Count > 0 ? queue.Dequeue() : (short)0;
            fixed (short* p = chunk)
                RL.UpdateAudioStream(stream, p, Chunk);
        }
    }

    public void Dispose()
    {
        if (!open)
            return;
        open = false;
        RL.StopAudioStream(stream);
        RL.UnloadAudioStream(stream);
    }
}
