using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Connections;

namespace Velkarn.Benchmarks;

/// <summary>
/// The game server's per-message work outside the socket: reading a play from its frame bytes, encoding a
/// clock into a pooled frame, and coalescing frames into a connection's send buffer. The allocation column
/// is the figure to watch (the load test reports the same per delivered message).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RelayCodecBenchmarks
{
    private byte[] playText = [];
    private Clock clock = null!;
    private SendBuffer sendBuffer = null!;
    private byte[] frame = [];

    [GlobalSetup]
    public void Setup()
    {
        playText = Encoding.ASCII.GetBytes(RecordJson.ToJson(new MadePlay
        {
            type = "place_chipload1", CardsPlayedPos = new Vector2(4, 7), Cardname = "7H", playerId = "load42",
        }));
        clock = new Clock { type = "clock", PlayerId = "load42", ClockTime = 2, Totaltime = 2, PlayerName = "Player 42", deckCount = 80 };
        sendBuffer = new SendBuffer(256 * 1024, 512);
        using PooledFrame encoded = ServerFrames.Encode(clock);
        frame = encoded.Span.ToArray();
    }

    [Benchmark]
    public MadePlay ReadPlayFromBytes()
    {
        using var document = RecordJson.ParseObject(playText);
        return RecordJson.FromElement<MadePlay>(document.RootElement);
    }

    [Benchmark]
    public int EncodeClock()
    {
        using PooledFrame encoded = ServerFrames.Encode(clock);
        return encoded.Span.Length;
    }

    /// <summary>Eight frames queued behind a write, then taken and written as one.</summary>
    [Benchmark]
    public int CoalesceEightFrames()
    {
        for (var i = 0; i < 8; i++)
            sendBuffer.Append(frame);
        sendBuffer.TryTake(out var array, out var length);
        sendBuffer.Written(array);
        sendBuffer.TryTake(out _, out _);
        return length;
    }
}
