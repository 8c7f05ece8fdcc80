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
/// Encodes the source in Opus packets of 10 ms (or 20 ms), and decodes and mixes the packets of the other
/// members in 10 ms steps: each member has a small jitter buffer whose start depth follows the jitter seen on
/// its packets (one packet on a steady path), a missing packet is concealed by the decoder, and a member silent
/// for longer than that is dropped without a click.
/// </summary>
public sealed class VoicePipeline : IDisposable
{
    public const int DefaultFrameMs = 10;
    public const int MaxDepth = 8;

    /// <summary>Output is mixed in steps of this many samples (10 ms).</summary>
    public const int StepSamples = VoiceWire.SampleRate / 100;

    /// <summary>How much sound is made up for a speaker whose packets stopped before it is let go (60 ms).</summary>
    public const int ConcealSamples = VoiceWire.SampleRate * 60 / 1000;

    /// <summary>A gap longer than this between two packets starts a new talk spurt rather than counting as jitter.</summary>
    const double SpurtGapSeconds = 0.1;

    /// <summary>The start depth covers this many times the mean jitter.</summary>
    const double JitterCover = 2.5;

    /// <summary>The largest packet a decoder is asked for (Opus's longest, 120 ms).</summary>
    const int MaxPacketSamples = VoiceWire.SampleRate * 120 / 1000;

    readonly IOpusEncoder encoder = OpusCodecFactory.CreateEncoder(VoiceWire.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
    readonly Dictionary<int, Speaker> speakers = new();
    readonly short[] capture;
    readonly int[] mix = new int[StepSamples];
    readonly short[] output = new short[StepSamples];
    readonly byte[] packet = new byte[1275];
    int captured;
    double toneBudget;
    double playClock;
    double now;

    public IVoiceSource? Source;
    public IVoiceSink? Sink;
    public bool InputMuted;
    public bool OutputMuted;

    /// <summary>Packets sent, 10 ms steps played and packets made up for a missing one, for the status line and measurements.</summary>
    public int Sent, Played, Concealed;

    /// <summary>Samples made up by concealment.</summary>
    public long ConcealedSamples;

    /// <summary>Samples in each packet this pipeline sends.</summary>
    public int FrameSamples { get; }

    sealed class Speaker
    {
        public readonly IOpusDecoder Decoder = OpusCodecFactory.CreateDecoder(VoiceWire.SampleRate, 1);
        public readonly Queue<byte[]> Queue = new();
        public readonly short[] Pcm = new short[MaxPacketSamples + StepSamples];
        public int PcmCount;
        public int QueuedSamples;
        public bool Playing;
        public int Missing;
        public int LastPacketSamples = StepSamples;
        public double LastArrival = double.NegativeInfinity;

        /// <summary>Mean deviation of the packets' arrival from their pace, in seconds.</summary>
        public double Jitter;

        /// <summary>Samples to hold before playback starts: one packet, plus what the jitter seen asks for.</summary>
        public int StartSamples => LastPacketSamples + (int)(JitterCover * Jitter * VoiceWire.SampleRate);
    }

    public VoicePipeline(int frameMs = DefaultFrameMs)
    {
        if (frameMs is not (10 or 20))
            throw new ArgumentOutOfRangeException(nameof(frameMs), frameMs, "voice packets are 10 or 20 ms");
        FrameSamples = VoiceWire.SampleRate / 1000 * frameMs;
        capture = new short[FrameSamples];
        encoder.Bitrate = 24000;
    }

    /// <summary>Reads what the source has and returns each full packet; nothing while muted.</summary>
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
            int length = encoder.Encode(capture, FrameSamples, packet, packet.Length);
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
        while (toneBudget >= FrameSamples)
        {
            toneBudget -= FrameSamples;
            Source.Read(capture);
            if (InputMuted)
                continue;
            int length = encoder.Encode(capture, FrameSamples, packet, packet.Length);
            packets.Add(packet[..length]);
            Sent++;
        }
        return packets;
    }

    public void Receive(int member, byte[] opus)
    {
        int samples = OpusPacket.Samples(opus);
        if (samples <= 0 || samples > MaxPacketSamples)
            return;
        if (!speakers.TryGetValue(member, out var speaker))
            speakers[member] = speaker = new Speaker();
        double gap = now - speaker.LastArrival;
        if (gap < SpurtGapSeconds)
        {
            double deviation = Math.Abs(gap - (double)speaker.LastPacketSamples / VoiceWire.SampleRate);
            speaker.Jitter += (deviation - speaker.Jitter) / 16;
        }
        speaker.LastArrival = now;
        speaker.LastPacketSamples = samples;
        speaker.Queue.Enqueue(opus);
        speaker.QueuedSamples += samples;
        while (speaker.Queue.Count > MaxDepth)
            speaker.QueuedSamples -= OpusPacket.Samples(speaker.Queue.Dequeue());
    }

    public void Forget(int member) => speakers.Remove(member);

    public int Members => speakers.Count;

    /// <summary>Plays the steps due after this much time: one mixed 10 ms step each.</summary>
    public void Play(double seconds)
    {
        now += seconds;
        playClock += seconds;
        while (playClock >= 0.01)
        {
            playClock -= 0.01;
            PlayStep();
        }
    }

    void PlayStep()
    {
        Array.Clear(mix);
        bool any = false;
        foreach (var speaker in speakers.Values)
        {
            if (!speaker.Playing)
            {
                if (speaker.QueuedSamples + speaker.PcmCount < Math.Max(StepSamples, speaker.StartSamples))
                    continue;
                speaker.Playing = true;
            }
            if (!Fill(speaker))
            {
                // Gone quiet: the concealment has already faded it out; wait for a new start.
                speaker.Playing = false;
                speaker.Missing = 0;
                speaker.PcmCount = 0;
                speaker.Decoder.ResetState();
                continue;
            }
            any = true;
            for (int i = 0; i < StepSamples; i++)
                mix[i] += speaker.Pcm[i];
            speaker.PcmCount -= StepSamples;
            Array.Copy(speaker.Pcm, StepSamples, speaker.Pcm, 0, speaker.PcmCount);
        }
        if (!any || OutputMuted || Sink == null)
            return;
        for (int i = 0; i < mix.Length; i++)
            output[i] = (short)Math.Clamp(mix[i], short.MinValue, short.MaxValue);
        Sink.Write(output);
        Played++;
    }

    /// <summary>Decodes until a step's worth is ready, concealing what is missing; false once the speaker has been missing too long.</summary>
    bool Fill(Speaker speaker)
    {
        while (speaker.PcmCount < StepSamples)
        {
            var room = speaker.Pcm.AsSpan(speaker.PcmCount);
            if (speaker.Queue.TryDequeue(out var opus))
            {
                speaker.QueuedSamples -= OpusPacket.Samples(opus);
                speaker.Missing = 0;
                speaker.PcmCount += Math.Max(0, speaker.Decoder.Decode(opus, room, MaxPacketSamples, false));
                continue;
            }
            if (speaker.Missing >= ConcealSamples)
                return false;
            int made = Math.Max(0, speaker.Decoder.Decode(ReadOnlySpan<byte>.Empty, room, speaker.LastPacketSamples, false));
            if (made == 0)
                return false;
            speaker.PcmCount += made;
            speaker.Missing += made;
            Concealed++;
            ConcealedSamples += made;
        }
        return true;
    }

    public void Dispose()
    {
        Source?.Dispose();
        Sink?.Dispose();
    }
}

/// <summary>What an Opus packet's first byte says about its length.</summary>
public static class OpusPacket
{
    static readonly int[] Silk = [480, 960, 1920, 2880];
    static readonly int[] Celt = [120, 240, 480, 960];

    /// <summary>Samples at 48 kHz the packet holds; 0 for a packet too short to say.</summary>
    public static int Samples(ReadOnlySpan<byte> packet)
    {
        if (packet.Length == 0)
            return 0;
        int config = packet[0] >> 3;
        int each = config < 12 ? Silk[config & 3] : config < 16 ? ((config & 1) == 0 ? 480 : 960) : Celt[config & 3];
        int frames = (packet[0] & 3) switch
        {
            0 => 1,
            1 or 2 => 2,
            _ => packet.Length > 1 ? packet[1] & 0x3F : 0,
        };
        return each * frames;
    }
}
