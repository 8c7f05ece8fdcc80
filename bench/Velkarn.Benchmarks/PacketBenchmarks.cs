using BenchmarkDotNet.Attributes;
using QuillonFamilyGames;

namespace Velkarn.Benchmarks;

/// <summary>
/// Encoding a JSON packet the way the client sends it, and decoding one the way the client
/// receives it (body after the length: id, text).
/// </summary>
[MemoryDiagnoser]
public class PacketBenchmarks
{
    private string json = "";
    private byte[] body = [];

    [Params(100, 2000)]
    public int JsonBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        json = MakeJson(JsonBytes);
        using var packet = new Packet((int)ServerPackets.Json);
        packet.Write(json);
        body = packet.ToArray();
    }

    [Benchmark]
    public int Encode()
    {
        using var packet = new Packet((int)ClientPackets.Jsonrecieve);
        packet.Write(7);
        packet.Write(json);
        packet.WriteLength();
        return packet.ToArray().Length;
    }

    [Benchmark]
    public int Decode()
    {
        using var packet = new Packet(body);
        int id = packet.ReadInt();
        return id + packet.ReadString().Length;
    }

    /// <summary>A JSON message of exactly <paramref name="length"/> characters.</summary>
    internal static string MakeJson(int length)
    {
        const string head = "{\"type\":\"place_chip\",\"ConnectionId\":\"";
        const string tail = "\"}";
        int fill = length - head.Length - tail.Length;
        return head + new string('x', Math.Max(0, fill)) + tail;
    }
}
