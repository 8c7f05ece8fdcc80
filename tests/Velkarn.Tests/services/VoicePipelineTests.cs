/*
 * Feeds Opus packets from one VoicePipeline, which records a test tone, straight into another that
 * plays into a memory sink, with no network between them. Receive takes a packet for a numbered
 * speaker and Play advances the playback by a given number of seconds. The order and size of those
 * calls stand for loss, bursts and silence, and no real clock is involved. Results are read from
 * the Played and Concealed counters, which are compared in 10 ms steps and lost packets, and from
 * the samples in the sink.
 */
using QuillonFamilyGames;
using Velkarn.Rules.Voice;

namespace Velkarn.Tests.Services;

/// <summary>The decoding side of one voice stream, fed packets directly: loss, jitter and a speaker who stops.</summary>
public sealed class VoicePipelineTests
{
    /// <summary>
    /// Captures exactly as much time as the packets fill: 100 packets of 20 ms are 2.0 seconds.
    /// Each call uses a new sender, so its packets begin a stream of their own.
    /// </summary>
    static List<byte[]> TonePackets(int count, double frequency = 440, int frameMs = 20)
    {
        var sender = new VoicePipeline(frameMs) { Source = new ToneSource(frequency) };
        return sender.CaptureFor(count * frameMs / 1000.0);
    }

    static (VoicePipeline pipeline, MemorySink sink) Listener()
    {
        var sink = new MemorySink();
        return (new VoicePipeline { Sink = sink }, sink);
    }

    /// <summary>Largest jump between neighbouring samples: a click shows as a jump far beyond the tone's own slope.</summary>
    static int WorstStep(List<short> s) => Enumerable.Range(1, s.Count - 1).Max(i => Math.Abs(s[i] - s[i - 1]));

    [Theory]
    [InlineData(20, 0)]
    [InlineData(20, 5)]   // every fifth packet lost
    [InlineData(20, 3)]
    [InlineData(10, 0)]
    [InlineData(10, 5)]
    public void Lost_packets_are_concealed_so_the_stream_keeps_its_pace_and_pitch(int frameMs, int loseEvery)
    {
        var packets = TonePackets(100, frameMs: frameMs);
        var (pipeline, sink) = Listener();
        for (int i = 0; i < packets.Count; i++)
        {
            // Index 0 is among the lost ones, so with loss the stream begins at the second packet.
            if (loseEvery == 0 || i % loseEvery != 0)
                pipeline.Receive(1, packets[i]);
            // Runs whether or not a packet came, so a lost one leaves a real gap in time.
            pipeline.Play(frameMs / 1000.0);
        }
        // One 10 ms step for each 10 ms of the stream, concealed ones included, after the first packet or two.
        int steps = 100 * frameMs / 10;
        // For 20 ms packets this allows 196 to 200 steps, for 10 ms packets 98 to 100.
        Assert.InRange(pipeline.Played, steps - 2 * frameMs / 10, steps);
        int lost = loseEvery == 0 ? 0 : packets.Count / loseEvery;
        // The missing first packet cannot be concealed, since nothing has been heard yet. Losing
        // every fifth of 100 drops 20, which leaves 19. Losing every third drops indexes 0 to 99,
        // 34 in all, which leaves 33, the value of 100 / 3.
        Assert.InRange(pipeline.Concealed, lost - 1, lost);
        var tail = sink.Samples.Skip(VoiceWire.FrameSamples * 10).ToList();
        // A tone rises through zero once in each cycle, so the crossings divided by the length in
        // seconds give its frequency. Concealment that slipped in pitch would move it out of the
        // range around 440.
        int crossings = Enumerable.Range(1, tail.Count - 1).Count(i => tail[i - 1] < 0 && tail[i] >= 0);
        Assert.InRange(crossings * (double)VoiceWire.SampleRate / tail.Count, 420, 460);
        // A 440 Hz tone of amplitude 8000 moves at most ~460 per sample.
        Assert.True(WorstStep(tail) < 2500, "worst step " + WorstStep(tail));
    }

    /// <summary>Feeds 10 ms packets three at a time every 30 ms, stepping the playback in 10 ms steps.</summary>
    static void Bursts(VoicePipeline pipeline, List<byte[]> packets, Action? afterFirstBurst = null)
    {
        for (int i = 0; i < packets.Count; i += 3)
        {
            foreach (var p in packets.Skip(i).Take(3))
                pipeline.Receive(2, p);
            for (int step = 0; step < 3; step++)
                pipeline.Play(0.01);
            // Called after three packets have arrived and 30 ms have been played, so a caller can
            // see whether playback has begun by then.
            if (i == 0)
                afterFirstBurst?.Invoke();
        }
    }

    [Fact]
    public void A_steady_speaker_starts_on_its_first_packet_and_a_bursty_one_starts_deep_enough_to_play_through_its_bursts()
    {
        var (steady, _) = Listener();
        foreach (var p in TonePackets(30, frameMs: 10))
        {
            steady.Receive(1, p);
            steady.Play(0.01);
        }
        // Half a second without packets lets the buffer and the concealment run out, so the next
        // packet starts a new talk spurt.
        steady.Play(0.5);
        int before = steady.Played;
        steady.Receive(1, TonePackets(1, frameMs: 10)[0]);
        steady.Play(0.01);
        // The single packet is played in the very step it arrived in, so no delay was added for a
        // steady speaker.
        Assert.Equal(before + 1, steady.Played);

        // The first talk spurt teaches the buffer how bursty this speaker's path is.
        var (bursty, _) = Listener();
        Bursts(bursty, TonePackets(60, frameMs: 10));
        bursty.Play(0.5);
        int played = bursty.Played;
        int concealed = bursty.Concealed;
        var spurt = TonePackets(60, frameMs: 10);
        int playedAfterFirstBurst = -1;
        Bursts(bursty, spurt, () => playedAfterFirstBurst = bursty.Played);
        // Nothing of the first burst is played yet. The buffer waits for more, having learned from
        // the spurt before.
        Assert.Equal(played, playedAfterFirstBurst);
        // The spurt holds 60 steps. Up to five may still be in the buffer when the last burst
        // ends, and the check below shows that no gap was filled on the way.
        Assert.True(bursty.Played - played >= 55, "played " + (bursty.Played - played));
        Assert.Equal(concealed, bursty.Concealed);
    }

    [Fact]
    public void Packets_that_arrive_in_bursts_are_evened_out_by_the_buffer()
    {
        var packets = TonePackets(60);
        var (pipeline, _) = Listener();
        for (int i = 0; i < packets.Count; i += 3)
        {
            foreach (var p in packets.Skip(i).Take(3))
                pipeline.Receive(7, p);
            // Covers the three packets of 20 ms in one call. In total 60 packets make 120 steps,
            // and the lower bound of 116 leaves 40 ms for the starting delay.
            pipeline.Play(0.06);
        }
        Assert.InRange(pipeline.Played, 116, 120);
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
        pipeline.Play(0.02 * 20);
        int played = pipeline.Played;
        // The 20 packets are 40 steps. Beyond them only the length of the concealment may be
        // added, with two steps to spare.
        Assert.InRange(played, 38, 40 + VoicePipeline.ConcealSamples / VoicePipeline.StepSamples + 2);
        pipeline.Play(1.0);
        // A whole second more adds no step, so the stream has ended and is not being filled with
        // silence.
        Assert.Equal(played, pipeline.Played);
        var last = sink.Samples.TakeLast(VoiceWire.FrameSamples / 4).ToList();
        // Half of the tone's amplitude of 8000, so concealment that kept its full volume would
        // fail.
        Assert.True(last.Max(s => Math.Abs((int)s)) < 4000, "the concealment should be fading out");
    }

    [Fact]
    public void Two_speakers_are_mixed_into_one_stream()
    {
        var low = TonePackets(30, 300);
        // This speaker uses 10 ms packets and so needs two for each one of the low speaker. The
        // second is made inside the loop, halfway through each round.
        var high = TonePackets(30, 900, frameMs: 10);
        var (pipeline, sink) = Listener();
        for (int i = 0; i < 30; i++)
        {
            pipeline.Receive(1, low[i]);
            pipeline.Receive(2, high[i]);
            pipeline.Play(0.01);
            if (i < 29)
                pipeline.Receive(2, TonePackets(1, 900, frameMs: 10)[0]);
            pipeline.Play(0.01);
        }
        Assert.Equal(2, pipeline.Members);
        // 30 rounds of 20 ms are 60 steps. Mixed speakers share a step, as counting each one
        // separately would give about twice that.
        Assert.InRange(pipeline.Played, 56, 60);
        var tail = sink.Samples.Skip(VoiceWire.FrameSamples * 5).Select(s => (double)s).ToArray();
        // Correlates the samples with a cosine and a sine of frequency f and adds the squares, so
        // the result does not depend on the tone's phase.
        double Power(double f) => Math.Pow(tail.Select((s, n) => s * Math.Cos(2 * Math.PI * f * n / VoiceWire.SampleRate)).Sum(), 2)
                                  + Math.Pow(tail.Select((s, n) => s * Math.Sin(2 * Math.PI * f * n / VoiceWire.SampleRate)).Sum(), 2);
        // Neither speaker sends 600 Hz, so its power serves as the background that both tones have
        // to exceed fifty times.
        double off = Power(600);
        Assert.True(Power(300) > 50 * off && Power(900) > 50 * off, $"300: {Power(300)}, 900: {Power(900)}, 600: {off}");
    }

    [Theory]
    [InlineData(10)]
    [InlineData(20)]
    public void Packets_say_their_own_length(int frameMs)
    {
        var packets = TonePackets(3, frameMs: frameMs);
        // 48 samples for each millisecond, so 480 for a 10 ms packet and 960 for one of 20 ms.
        Assert.All(packets, p => Assert.Equal(48 * frameMs, OpusPacket.Samples(p)));
    }
}
