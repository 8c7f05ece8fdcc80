/*
 * Measures the CPU cost of one Opus frame in each direction. Setup synthesises a single mono
 * frame, encodes it once and keeps the result, so decoding has a fixed input while encoding keeps
 * overwriting its own output buffer. Encoder and decoder are stateful and are reused across
 * iterations, so each call continues a running stream instead of paying for codec start-up.
 */
using BenchmarkDotNet.Attributes;
using Concentus;
using Concentus.Enums;
using Velkarn.Rules.Voice;

namespace Velkarn.Benchmarks;

/// <summary>The CPU of one voice stream: encoding and decoding one 20 ms frame (50 of each per second of speech).</summary>
[MemoryDiagnoser]
public class OpusBenchmarks
{
    readonly short[] speechLike = new short[VoiceWire.FrameSamples];
    readonly short[] decoded = new short[VoiceWire.FrameSamples];
    readonly byte[] packet = new byte[1275];
    IOpusEncoder encoder = null!;
    IOpusDecoder decoder = null!;
    byte[] encoded = [];

    [GlobalSetup]
    public void Setup()
    {
        encoder = OpusCodecFactory.CreateEncoder(VoiceWire.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        encoder.Bitrate = 24000;
        decoder = OpusCodecFactory.CreateDecoder(VoiceWire.SampleRate, 1);
        var random = new Random(7);
        // A 220 Hz sine of amplitude 6000 plus noise from -800 to 799 stays within ±6800, so the
        // cast to short cannot overflow. The fixed seed repeats the same samples on every run.
        for (int i = 0; i < speechLike.Length; i++)
            speechLike[i] = (short)(6000 * Math.Sin(2 * Math.PI * 220 * i / VoiceWire.SampleRate) + random.Next(-800, 800));
        // Slicing an array by range copies it, so later encodes into the shared packet buffer
        // leave the decoder's input unchanged.
        encoded = packet[..encoder.Encode(speechLike, VoiceWire.FrameSamples, packet, packet.Length)];
    }

    [Benchmark]
    public int Encode20ms() => encoder.Encode(speechLike, VoiceWire.FrameSamples, packet, packet.Length);

    [Benchmark]
    public int Decode20ms() => decoder.Decode(encoded, decoded, VoiceWire.FrameSamples, false);
}
