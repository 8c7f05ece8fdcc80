/*
 * Feeds randomly built and damaged packet streams to a receive half that has no socket, and checks
 * that framing recovers after each batch. The test method runs rounds, each on a new TestHost,
 * until the stream count or the time budget is reached; one Totals object carries the counts
 * across rounds. Within a round, Garbage builds a stream, Split cuts it into reads, and the
 * accumulator is checked after each read. Zero bytes then flush what is pending, the main-thread
 * queue is run, and one well-formed message must arrive intact.
 */
using System.Diagnostics;
using QuillonFamilyGames;
using Velkarn.Platform;
using Xunit.Abstractions;

namespace Velkarn.Tests.Net;

/// <summary>
/// Random and mutated byte streams through the receive scan, the main-thread queue, the packet
/// handlers and the dispatcher.
/// </summary>
public sealed class ReceiveFuzzTests
{
    private const int Streams = 200_000;
    private const int StreamsPerRound = 20_000;
    private static readonly TimeSpan TimeBudget = TimeSpan.FromSeconds(30);

    private readonly ITestOutputHelper output;

    public ReceiveFuzzTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void GarbageNeverBreaksTheScanAndFramingRecovers()
    {
        // The fixed seed repeats the same sequence of choices on each run; only how far the
        // sequence gets depends on the time budget.
        var random = new Random(20261223);
        var clock = Stopwatch.StartNew();
        var totals = new Totals();
        // Rounds, each on a fresh host, so the host's own record of the expected failures stays small.
        while (totals.streams < Streams && clock.Elapsed < TimeBudget)
        {
            using TestHost host = TestHost.Start();
            try
            {
                RunRound(host, random, clock, totals);
            }
            finally
            {
                // Listeners and queued actions are static state, so they are cleared even when a
                // round throws, and before the using statement disposes the host.
                ServerResponseHandler.Reset();
                ThreadManager.Clear();
            }
        }

        output.WriteLine($"{totals.streams} streams, {totals.bytesFed / 1_000_000.0:F1} MB, {clock.Elapsed.TotalSeconds:F1} s, "
            + $"largest pending {totals.largestPending} bytes, {totals.noise} noise messages dispatched");
        Assert.True(totals.streams >= 50_000, "too few streams in the time budget: " + totals.streams);
        Assert.True(totals.noise > 0, "the generator never produced a dispatchable message");
    }

    private static void RunRound(TestHost host, Random random, Stopwatch clock, Totals totals)
    {
        var half = new Client_Manager.TCP { receivedData = new Packet() };
        Client_Manager.packetHandlers = new Dictionary<int, PacketHandler>
        {
            { (int)ServerPackets.welcome, ClientHandle.Welcome },
            { (int)ServerPackets.Json, ClientHandle.JsonFileHandle },
        };
        var good = new List<string>();
        ServerResponseHandler.AddServerResposeListner("fuzz_ok", good.Add);
        ServerResponseHandler.AddServerResposeListner("noise", _ => totals.noise++);
        // Throws on purpose, so that dispatch of a faulty listener is exercised in the middle of a
        // batch.
        ServerResponseHandler.AddServerResposeListner("boom", _ => throw new InvalidOperationException("listener fault"));
        ServerResponseHandler.AddServerResposeListner1("perm", _ => totals.noise++);

        // Only the outer loop checks this limit, so a batch may overshoot it: starting at 19,999
        // with 8 streams ends the first round at 20,007.
        int roundEnd = totals.streams + StreamsPerRound;
        for (int i = 0; totals.streams < roundEnd && totals.streams < Streams && clock.Elapsed < TimeBudget; i++)
        {
            // Several garbage streams back to back make one batch; its first failing packet drops the
            // rest of the batch, as it would in a frame.
            int streams = random.Next(1, 9);
            for (int g = 0; g < streams; g++, totals.streams++)
            {
                foreach (byte[] read in Split(Garbage(random), random))
                {
                    half.OnReceived(read);
                    totals.bytesFed += read.Length;
                    totals.largestPending = Math.Max(totals.largestPending, AssertAtMostOnePendingPacket(half.receivedData!));
                }
            }

            // Zeros complete whatever packet is pending, then read as a length of 0, which empties the buffer.
            for (int z = 0; half.receivedData!.Length() > 0; z++)
            {
                // z is the number of zero blocks already fed. A pending packet can lack at most
                // MaxPacketLength bytes, so that many bytes in 4096-byte blocks, plus a margin for
                // rounding, must be enough to empty the buffer.
                Assert.True(z <= Client_Manager.TCP.MaxPacketLength / 4096 + 2, "framing never resynchronised");
                half.OnReceived(new byte[4096]);
            }

            // The garbage batch has to run by itself first. A failing packet discards the rest of
            // its batch, so a good message queued in the same batch could be lost with it.
            ThreadManager.UpdateMain();
            string json = "{\"type\":\"fuzz_ok\",\"ConnectionId\":\"" + totals.streams + "\"}";
            foreach (byte[] read in Split(FakeGameServer.Json(json), random))
            {
                half.OnReceived(read);
            }

            ThreadManager.UpdateMain();
            Assert.Equal(0, NetHarness.Queued);
            // The text holds the running stream count, which rises by at least one per pass, so a
            // message left over from an earlier pass could not match. The list is cleared
            // afterwards because Single expects exactly one entry.
            Assert.Equal(json, Assert.Single(good));
            good.Clear();
            if (i % 64 == 0)
            {
                host.StepFrames(1); // drains the engine queue that every hand-over also feeds
            }
        }
    }

    /// <summary>
    /// A class rather than a struct, so that RunRound and its listener lambdas add to the same
    /// instance the test method reads at the end.
    /// </summary>
    private sealed class Totals
    {
        public int streams;
        public long bytesFed;
        public int largestPending;
        public int noise;
    }

    /// <summary>The accumulator holds 0-3 bytes, or one incomplete packet with a plausible length.</summary>
    private static int AssertAtMostOnePendingPacket(Packet accumulator)
    {
        int held = accumulator.Length();
        // Equal lengths mean that no byte already read is still kept, so offset 0 is the start of
        // a packet.
        Assert.Equal(held, accumulator.UnreadLength());
        if (held < 4)
        {
            return held;
        }

        byte[] bytes = accumulator.ReadBytes(held, false);
        int length = BitConverter.ToInt32(bytes, 0);
        Assert.InRange(length, 1, Client_Manager.TCP.MaxPacketLength);
        // The length does not count its own 4 bytes. With a length of 10 the packet is complete at
        // 14 bytes, so at most 13 may be waiting.
        Assert.True(held < length + 4, $"a complete packet was left in the buffer ({held} held, length {length})");
        return held;
    }

    private static byte[] Garbage(Random random)
    {
        switch (random.Next(4))
        {
            case 0:
            {
                byte[] bytes = new byte[random.Next(1, 600)];
                random.NextBytes(bytes);
                return bytes;
            }

            case 1:
            {
                // A plausible length in front of random bytes.
                byte[] bytes = new byte[random.Next(4, 400)];
                random.NextBytes(bytes);
                // Overwrites the first 4 bytes, which the minimum array size guarantees. The
                // length runs from -8 to 419 while at most 395 bytes follow it, so it can be
                // negative, zero, short, exact or too long. In a 100-byte array, a length of 50
                // leaves 46 bytes to be read as the next packet.
                BitConverter.TryWriteBytes(bytes, random.Next(-8, 420));
                return bytes;
            }

            default:
            {
                var stream = new List<byte>();
                int packets = random.Next(1, 5);
                for (int i = 0; i < packets; i++)
                {
                    stream.AddRange(SomePacket(random));
                }

                int mutations = random.Next(0, 4);
                // Zero mutations leave the packets as built, so undamaged traffic is covered too.
                // The count check is needed because a cut at index 0 empties the list, and
                // indexing it afterwards would throw.
                for (int i = 0; i < mutations && stream.Count > 0; i++)
                {
                    int at = random.Next(stream.Count);
                    switch (random.Next(4))
                    {
                        case 0: stream[at] = (byte)random.Next(256); break;
                        case 1: stream.Insert(at, (byte)random.Next(256)); break;
                        case 2: stream.RemoveAt(at); break;
                        default: stream.RemoveRange(at, stream.Count - at); break;
                    }
                }

                return stream.ToArray();
            }
        }
    }

    /// <summary>
    /// The first three have listeners. "unheard" has none, and neither has "Noise", because types
    /// are matched case-sensitively.
    /// </summary>
    private static readonly string[] Types = ["noise", "boom", "perm", "unheard", "Noise"];

    private static byte[] SomePacket(Random random)
    {
        switch (random.Next(6))
        {
            case 0:
                return FakeGameServer.Welcome("hi", random.Next());
            case 1:
                return FakeGameServer.Raw(random.Next(-2, 6), [.. Enumerable.Range(0, random.Next(0, 12)).Select(_ => (byte)random.Next(256))]);
            case 2:
                return FakeGameServer.Json("{\"ConnectionId\":\"no type\"}");
            case 3:
                return FakeGameServer.Json("{\"type\":");
            default:
                return FakeGameServer.Json("{\"type\":\"" + Types[random.Next(Types.Length)] + "\",\"n\":" + random.Next() + "}");
        }
    }

    /// <summary>The bytes cut into one to four reads at random points.</summary>
    private static IEnumerable<byte[]> Split(byte[] bytes, Random random)
    {
        int pieces = random.Next(1, 5);
        int start = 0;
        // Each cut lies at least one byte past the last, so no read is empty. A cut at the very
        // end stops the loop early: 10 bytes, three pieces and cuts at 4 and 10 give only two
        // reads.
        for (int i = 1; i < pieces && start < bytes.Length; i++)
        {
            int end = random.Next(start + 1, bytes.Length + 1);
            yield return bytes[start..end];
            start = end;
        }

        if (start < bytes.Length)
        {
            yield return bytes[start..];
        }
    }
}
