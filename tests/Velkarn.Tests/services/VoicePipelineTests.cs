/*
 * Tests how a VoicePipeline turns received packets back into a steady stream of samples. One
 * pipeline captures a tone into packets; a second one receives them under a member number and
 * writes what it plays to a MemorySink. No clock or socket is involved: time advances by the
 * seconds passed to Play, so each test decides how arrival and playback interleave. The results
 * are read from the Played count and the collected samples.
 */
using QuillonFamilyGames;
using Velkarn.Rules.Voice;

namespace Velkarn.Tests.Services;

/// <summary>The decoding side of one voice stream, fed packets directly: loss, jitter and a speaker who stops.</summary>
public sealed class VoicePipelineTests
{
    static List<byte[]> TonePackets(int count, double frequency = 440)
    {
        var sender = new VoicePipeline { Source = new ToneSource(frequency) };
        // A packet carries 20 ms, so 100 packets take 100 * 0.02 = 2 seconds of tone.
        return sender.CaptureFor(count * 0.02);
    }

    static (VoicePipeline pipeline, MemorySink sink) Listener()
    {
        var sink = new MemorySink();
        return (new VoicePipeline { Sink = sink }, sink);
    }

    /// <summary>Largest jump between neighbouring samples: a click shows as a jump far beyond the tone's own slope.</summary>
    static int WorstStep(List<short> s) => Enumerable.Range(1, s.Count - 1).Max(i => Math.Abs(s[i] - s[i - 1]));

    [Theory]
    [InlineData(0)]
    [InlineData(5)]   // every fifth packet lost
    [InlineData(3)]
    public void Lost_packets_are_concealed_so_the_stream_keeps_its_pace_and_pitch(int loseEvery)
    {
        var packets = TonePackets(100);
        var (pipeline, sink) = Listener();
        for (int i = 0; i < packets.Count; i++)
        {
            // With 5, packets 0, 5, 10 and so on are dropped, the very first included. The test
            // for 0 comes first and also keeps the remainder from dividing by zero.
            if (loseEvery == 0 || i % loseEvery != 0)
                pipeline.Receive(1, packets[i]);
            pipeline.Play(0.02);
        }
        // One 20 ms frame per step once two packets are queued, concealed frames included.
        Assert.InRange(pipeline.Played, 96, 100);
        // The first ten frames are left out so that the start of the stream does not affect the
        // measurement.
        var tail = sink.Samples.Skip(VoiceWire.FrameSamples * 10).ToList();
        int crossings = Enumerable.Range(1, tail.Count - 1).Count(i => tail[i - 1] < 0 && tail[i] >= 0);
        // Rising crossings divided by the duration give the pitch: 792 crossings in 1.8 seconds
        // are 440 Hz.
        Assert.InRange(crossings * (double)VoiceWire.SampleRate / tail.Count, 420, 460);
        // A 440 Hz tone of amplitude 8000 moves at most ~460 per sample.
        Assert.True(WorstStep(tail) < 2500, "worst step " + WorstStep(tail));
    }

    [Fact]
    public void Packets_that_arrive_in_bursts_are_evened_out_by_the_buffer()
    {
        var packets = TonePackets(60);
        var (pipeline, _) = Listener();
        for (int i = 0; i < packets.Count; i += 3)
        {
            // Three packets arrive together and then 3 * 20 = 60 ms are played, so on average
            // supply matches demand.
            foreach (var p in packets.Skip(i).Take(3))
                pipeline.Receive(7, p);
            pipeline.Play(0.06);
        }
        Assert.InRange(pipeline.Played, 58, 60);
    }

    [Fact]
    public void A_speaker_who_stops_fades_through_concealment_and_then_nothing_is_played()
    {
        var packets = TonePackets(20);
        var (pipeline, sink) = Listener();
        foreach (var p in packets)
        {
            pipeline.Receive(2, p);
            pipeline.Play(0.02);
        }
        // Twenty more frames are played with no packets left. Concealment fills at most some
        // ConcealFrames of them, and the full second that follows must add nothing.
        pipeline.Play(0.02 * 20);
        int played = pipeline.Played;
        Assert.InRange(played, 19, 19 + VoicePipeline.ConcealFrames + 2);
        pipeline.Play(1.0);
        Assert.Equal(played, pipeline.Played);
        var last = sink.Samples.TakeLast(VoiceWire.FrameSamples / 4).ToList();
        // The tone peaks near 8000, so a last quarter frame below 4000 has lost at least half its
        // level. The cast to int matters because Math.Abs throws on the lowest short.
        Assert.True(last.Max(s => Math.Abs((int)s)) < 4000, "the concealment should be fading out");
    }

    [Fact]
    public void Two_speakers_are_mixed_into_one_stream()
    {
        var low = TonePackets(30, 300);
        var high = TonePackets(30, 900);
        var (pipeline, sink) = Listener();
        for (int i = 0; i < 30; i++)
        {
            pipeline.Receive(1, low[i]);
            pipeline.Receive(2, high[i]);
            pipeline.Play(0.02);
        }
        Assert.Equal(2, pipeline.Members);
        // Sixty packets came in, but a mixed frame counts once, so about 30 are played.
        Assert.InRange(pipeline.Played, 28, 30);
        var tail = sink.Samples.Skip(VoiceWire.FrameSamples * 5).Select(s => (double)s).ToArray();
        // Correlates the samples with a cosine and a sine at f and adds the squares, so the result
        // does not depend on the tone's phase. 600 Hz, where no tone was sent, serves as the floor
        // for comparison.
        double Power(double f) => Math.Pow(tail.Select((s, n) => s * Math.Cos(2 * Math.PI * f * n / VoiceWire.SampleRate)).Sum(), 2)
                                  + Math.Pow(tail.Select((s, n) => s * Math.Sin(2 * Math.PI * f * n / VoiceWire.SampleRate)).Sum(), 2);
        double off = Power(600);
        Assert.True(Power(300) > 50 * off && Power(900) > 50 * off, $"300: {Power(300)}, 900: {Power(900)}, 600: {off}");
    }
}
