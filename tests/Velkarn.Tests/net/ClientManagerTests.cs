/*
 * Checks the client's connection component: that one instance stays, where its address comes from,
 * what a connect sets up, how it fails or is closed, and how the machine's own address is found.
 * NetHarness supplies the client, the server end, the frames and the log, and is new for each test
 * because xUnit builds the class again each time. Client_Manager, LocalPlayer and GeneralManager
 * keep static state that outlives a test, so Dispose puts the address probe back.
 */
using System.Net;
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Net;

public sealed class ClientManagerTests : IDisposable
{
    private readonly NetHarness net = new();

    public void Dispose()
    {
        Client_Manager.addressProbe = new HostAddressProbe();
        net.Dispose();
    }

    [Fact]
    public void ASecondConnectionObjectRemovesItselfAndTheFirstStays()
    {
        var node = new Node("SocketInstance (2)");
        SceneManager.GetActiveScene().AddRoot(node);

        // The harness already holds the live instance, so this one has to give way; the frame step
        // lets the removal take effect.
        Client_Manager second = node.AddComponent<Client_Manager>();
        net.host.StepFrames(1);

        Assert.Same(net.client, Client_Manager.instance);
        Assert.True(second.isDestroyed);
        Assert.Null(node.GetComponent<Client_Manager>());
        Assert.Contains("Instance already exists, destroying object!", net.log.Lines);
    }

    [Fact]
    public void TheAddressComesFromTheProfile()
    {
        LocalPlayer.gameServerIP = "10.1.2.3";
        // The profile keeps the port as text, and updateIP turns it into the number 28110.
        LocalPlayer.gameServerPort = "28110";

        net.client.updateIP();

        Assert.Equal("10.1.2.3", net.client.ip);
        Assert.Equal(28110, net.client.port);
    }

    [Fact]
    public void InTestModeTheAddressIsLeftAsItIs()
    {
        var boot = new Node("GeneralManager");
        SceneManager.GetActiveScene().AddRoot(boot);
        try
        {
            boot.AddComponent<GeneralManager>().isTesting = true;
            net.client.ip = "10.9.9.9";
            net.client.port = 1234;
            // The profile differs from the address set on the client, so a copy made in test mode
            // would show.
            LocalPlayer.gameServerIP = "10.1.2.3";

            net.client.updateIP();

            Assert.Equal("10.9.9.9", net.client.ip);
            Assert.Equal(1234, net.client.port);
        }
        finally
        {
            GeneralManager.instance = null; // it survives screen changes; later tests must not see test mode
        }
    }

    [Fact]
    public void ADestroyedConnectionObjectClosesItsConnection()
    {
        net.Connect();
        // Kept in a local because net.client.tcp is null after the destroy, while its read task
        // still has to be watched.
        Client_Manager.TCP half = net.client.tcp!;

        Node.Destroy(net.client.node);
        net.host.StepFrames(1);

        // Left open, its read loop would queue what the server sends for whichever run is next.
        Assert.True(net.server.SeesEndOfStream(net.server.Peer, TimeSpan.FromSeconds(5)));
        NetHarness.Wait(() => half.Receiving.IsCompleted, "the destroyed object's half to stop reading");
        Assert.Null(net.client.tcp);
    }

    [Fact]
    public void EachConnectRebuildsThePacketTable()
    {
        // Starts with a table that holds only key 3. Finding just 1 and 2 afterwards shows the
        // table was replaced, not added to.
        Client_Manager.packetHandlers = new Dictionary<int, PacketHandler> { { 3, _ => { } } };

        net.Connect();

        Assert.Equal([1, 2], Client_Manager.packetHandlers.Keys.Order());
        Assert.Equal((PacketHandler)ClientHandle.Welcome, Client_Manager.packetHandlers[(int)ServerPackets.welcome]);
        Assert.Equal((PacketHandler)ClientHandle.JsonFileHandle, Client_Manager.packetHandlers[(int)ServerPackets.Json]);
        Assert.Contains("Initialized packets.", net.log.Lines);
    }

    [Fact]
    public void AConnectThatCannotStartIsLoggedWithItsTextAndLeavesTheHalfWithoutStream()
    {
        // 99999 parses as a number but is above 65535, the highest port, so the connect fails
        // before anything is sent.
        LocalPlayer.gameServerPort = "99999";
        string failure = new ArgumentOutOfRangeException("port").Message;

        net.client.ConnectToServer();
        net.PumpUntil(() => net.log.Lines.Any(l => l.EndsWith(failure)), "the connect failure");

        Assert.NotNull(net.client.tcp!.socket);
        Assert.Null(net.client.tcp.stream);
    }

    [Fact]
    public void AnAddressChangeIsReportedOnceAndALookupFailureIsNoChange()
    {
        var answers = new Queue<Func<IPAddress[]>>(
        [
            () => [IPAddress.Parse("fe80::1"), IPAddress.Parse("10.0.0.1")],
            () => [IPAddress.Parse("10.0.0.1")],
            () => [IPAddress.Parse("10.0.0.2")],
            () => [IPAddress.Parse("10.0.0.2")],
            () => throw new System.Net.Sockets.SocketException(11001),
            () => [],
        ]);
        Client_Manager.addressProbe = new HostAddressProbe(() => Task.FromResult(answers.Dequeue()()));
        net.client.PlayerIP_V4 = "";

        bool[] changes = Enumerable.Range(0, 6).Select(_ => net.client.IsClientIpChnaged()).ToArray();

        // The first answer only fills in what was unknown; the last address of the list counts.
        Assert.Equal([false, false, true, false, false, false], changes);
        Assert.Equal("10.0.0.2", net.client.PlayerIP_V4);
        Assert.Contains("My IP Address is :10.0.0.2", net.log.Lines);
    }

    [Fact]
    public void TheOwnAddressIsResolvedWithoutHoldingUpTheCaller()
    {
        // The lookup stays open until SetResult, so the first call has to return an empty address
        // at once instead of waiting.
        var answer = new TaskCompletionSource<IPAddress[]>();
        Client_Manager.addressProbe = new HostAddressProbe(() => answer.Task);

        Assert.Equal("", net.client.getPlayerIP_V4());
        answer.SetResult([IPAddress.Parse("192.168.1.9")]);

        NetHarness.Wait(() => net.client.getPlayerIP_V4() == "192.168.1.9", "the lookup to finish");
    }
}
