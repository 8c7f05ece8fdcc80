/*
 * Sends three framed JSON messages, large, small and large, through the receive scan in reads of
 * one fixed size. The constructor registers the Json handler and a listener that collects each
 * text in heard. Once the main-thread queue has run, heard must hold the three texts in sending
 * order and the accumulator must be empty.
 */
using QuillonFamilyGames;

namespace Velkarn.Tests.Net;

/// <summary>The receive scan fed directly, read by read, with reads of every size.</summary>
public sealed class ReceiveScanTests : IDisposable
{
    private readonly NetHarness net = new();
    private readonly List<string> heard = new();

    public ReceiveScanTests()
    {
        Client_Manager.packetHandlers = new Dictionary<int, PacketHandler>
        {
            { (int)ServerPackets.Json, ClientHandle.JsonFileHandle },
        };
        ServerResponseHandler.AddServerResposeListner("m", heard.Add);
    }

    public void Dispose() => net.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(4096)]
    [InlineData(100_000)]
    public void StreamsCutIntoReadsOfAnySizeYieldEveryPacketOnceInOrder(int readSize)
    {
        string big1 = Json("a", 9000);
        string small = Json("b", 0);
        string big2 = Json("c", 5000);
        byte[] stream = [.. FakeGameServer.Json(big1), .. FakeGameServer.Json(small), .. FakeGameServer.Json(big2)];
        var half = new Client_Manager.TCP { receivedData = new Packet() };

        for (int at = 0; at < stream.Length; at += readSize)
        {
            half.OnReceived(stream[at..Math.Min(stream.Length, at + readSize)]);
            // 9000 is the largest padding, and 100 leaves room for the JSON around it and the
            // framing. At a read size of 100,000 everything arrives at once, so this looks only at
            // what the scan leaves behind.
            Assert.True(half.receivedData.Length() <= 9000 + 100, "more than one pending packet held");
        }

        ThreadManager.UpdateMain();
        Assert.Equal([big1, small, big2], heard);
        Assert.Equal(0, half.receivedData.Length());
    }

    private static string Json(string tag, int padding) =>
        "{\"type\":\"m\",\"ConnectionId\":\"" + tag + new string('.', padding) + "\"}";
}
