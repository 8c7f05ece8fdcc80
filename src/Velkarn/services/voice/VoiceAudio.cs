using Concentus;
using Concentus.Enums;
using Velkarn.Rules.Voice;

namespace QuillonFamilyGames;

/// <summary>Where the microphone's samples come from (48 kHz mono); tests put a tone here.</summary>
public interface IVoiceSource : IDisposable
{
    /// <summary>Copies up to into.Length captured samples; returns how many.</summary>
    int Read(Span<short> into);
}

/// <summary>Where the mixed voices of the others go (48 kHz mono).</summary>
public interface IVoiceSink : IDisposable
{
    void Write(ReadOnlySpan<short> samples);
}

/// <summary>A source that makes its samples when asked (no device behind it): the pipeline reads it at the clock's pace.</summary>
public interface IPacedVoiceSource : IVoiceSource;

/// <summary>A steady sine tone.</summary>
public sealed class ToneSource(double frequency, short amplitude = 8000) : IPacedVoiceSource
{
    long position;

    public int Read(Span<short> into)
    {
        for (int i = 0; i < into.Length; i++, position++)
            into[i] = (short)(amplitude * Math.Sin(2 * Math.PI * frequency * position / VoiceWire.SampleRate));
        return into.Length;
    }

    public void Dispose() { }
}

/// <summary>Keeps what it is given (tests, measurements).</summary>
public sealed class MemorySink : IVoiceSink
{
    public readonly List<short> Samples = new();

    public void Write(ReadOnlySpan<short> samples)
    {
        lock (Samples)
            Samples.AddRange(samples.ToArray());
    }

    public void Dispose() { }
}

/// <summary>
/// Encodes the source in 20 ms Opus packets, and decodes and mixes the packets of the other members:
/// each member has a small jitter buffer (playback starts with two packets queued), a missing packet is
/// concealed by the decoder, and a member silent for longer than that is dropped without a click.
/// </summary>
public sealed class VoicePipeline : IDisposable
{
    public const int StartDepth = 2;
    public const int MaxDepth = 8;
    public const int ConcealFrames = 3;

    readonly IOpusEncoder encoder = OpusCodecFactory.CreateEncoder(VoiceWire.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
    readonly Dictionary<int, Speaker> speakers = new();
    readonly short[] capture = new short[VoiceWire.FrameSamples];
    readonly short[] decoded = new short[VoiceWire.FrameSamples];
    readonly int[] mix = new int[VoiceWire.FrameSamples];
    readonly short[] output = new short[VoiceWire.FrameSamples];
    readonly byte[] packet = new byte[1275];
    int captured;
    double toneBudget;
    double playClock;

    public IVoiceSource? Source;
    public IVoiceSink? Sink;
    public bool InputMuted;
    public bool OutputMuted;

    /// <summary>Packets sent, frames played and frames made up for a missing packet, for the status line and measurements.</summary>
    public int Sent, Played, Concealed;

    sealed class Speaker
    {
        public readonly IOpusDecoder Decoder = OpusCodecFactory.CreateDecoder(VoiceWire.SampleRate, 1);
        public readonly Queue<byte[]> Queue = new();
        public bool Playing;
        public int Missing;
    }

    public VoicePipeline() => encoder.Bitrate = 24000;

    /// <summary>Reads what the source has and returns each full 20 ms packet; nothing while muted.</summary>
    public List<byte[]> Capture()
    {
        var packets = new List<byte[]>();
        if (Source == null)
            return packets;
        // A source that always has samples (a file, a tone) must not keep this frame busy.
        for (int guard = 0; guard < MaxDepth; guard++)
        {
            int n = Source.Read(capture.AsSpan(captured));
            captured += n;
            if (captured < capture.Length)
                break;
            captured = 0;
            if (InputMuted)
                continue;
            int length = encoder.Encode(capture, VoiceWire.FrameSamples, packet, packet.Length);
            if (length > 0)
            {
                packets.Add(packet[..length]);
                Sent++;
            }
            if (n == 0)
                break;
        }
        return packets;
    }

    /// <summary>
    /// Packets for this much time from a source that is not paced by a device (<see cref="IPacedVoiceSource"/>): it is read as fast as
    /// the clock runs, no faster. A device source is read for what it has captured.
    /// </summary>
    public List<byte[]> CaptureFor(double seconds)
    {
        if (Source is not IPacedVoiceSource)
            return Capture();
        var packets = new List<byte[]>();
        toneBudget += seconds * VoiceWire.SampleRate;
        while (toneBudget >= VoiceWire.FrameSamples)
        {
            toneBudget -= VoiceWire.FrameSamples;
            Source.Read(capture);
            if (InputMuted)
                continue;
            int length = encoder.Encode(capture, VoiceWire.FrameSamples, packet, packet.Length);
            packets.Add(packet[..length]);
            Sent++;
        }
        return packets;
    }

    public void Receive(int member, byte[] opus)
    {
        if (!speakers.TryGetValue(member, out var speaker))
            speakers[member] = speaker = new Speaker();
        speaker.Queue.Enqueue(opus);
        while (speaker.Queue.Count > MaxDepth)
            speaker.Queue.Dequeue();
    }

    public void Forget(int member) => speakers.Remove(member);

    public int Members => speakers.Count;

    /// <summary>Plays the frames due after this much time: one mixed 20 ms frame per step.</summary>
    public void Play(double seconds)
    {
        playClock += seconds;
        while (playClock >= 0.02)
        {
            playClock -= 0.02;
            PlayFrame();
        }
    }

    void PlayFrame()
    {
        Array.Clear(mix);
        bool any = false;
        foreach (var (member, speaker) in speakers.ToList())
        {
            if (!speaker.Playing)
            {
                if (speaker.Queue.Count < StartDepth)
                    continue;
                speaker.Playing = true;
            }
            if (speaker.Queue.TryDequeue(out var opus))
            {
                speaker.Missing = 0;
                speaker.Decoder.Decode(opus, decoded, VoiceWire.FrameSamples, false);
            }
            else if (++speaker.Missing <= ConcealFrames)
            {
                speaker.Decoder.Decode(ReadOnlySpan<byte>.Empty, decoded, VoiceWire.FrameSamples, false);
                Concealed++;
            }
            else
            {
                // Gone quiet: the concealment has already faded it out; wait for a new start.
                speaker.Playing = false;
                speaker.Missing = 0;
                speaker.Decoder.ResetState();
                continue;
            }
            any = true;
            for (int i = 0; i < mix.Length; i++)
                mix[i] += decoded[i];
        }
        if (!any || OutputMuted || Sink == null)
            return;
        for (int i = 0; i < mix.Length; i++)
            output[i] = (short)Math.Clamp(mix[i], short.MinValue, short.MaxValue);
        Sink.Write(output);
        Played++;
    }

    public void Dispose()
    {
        Source?.Dispose();
        Sink?.Dispose();
    }
}
