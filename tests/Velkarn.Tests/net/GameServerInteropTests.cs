/*
 * Runs the client's connection against the real GameServerHost instead of the fake one, to show
 * that both sides agree on the protocol. The server starts before the test and the client harness
 * is built inside it, then pointed at the server's port. Welcome, identity answer and liveness
 * answer are awaited in that order.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;

namespace Velkarn.Tests.Net;

/// <summary>The client's connection against our own game server on an OS-chosen loopback port.</summary>
public sealed class GameServerInteropTests : IAsyncLifetime
{
    private GameServerHost server = null!;
    private string inboxPath = "";

    public async Task InitializeAsync()
    {
        // A new GUID in the name keeps test runs from sharing an inbox database.
        inboxPath = Path.Combine(Path.GetTempPath(), "velkarn-interop-" + Guid.NewGuid().ToString("N") + ".db");
        server = await GameServerHost.StartAsync(new GameServerOptions { Port = 0, InboxDatabasePath = inboxPath, TokenKey = ServerTokens.Key }, NullServerLog.Instance);
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Deleted only after the host is disposed, because the server may hold the file open until
        // then.
        File.Delete(inboxPath);
    }

    [Fact]
    public void HandshakeIdentityAndLivenessCheckRoundTrip()
    {
        // The client side is built here, on the thread that then drives its frames.
        using var net = new NetHarness();
        ServerTokens.ProveProfileId();
        // Replaces the fake server's port, which the harness constructor has just written to the
        // profile.
        LocalPlayer.gameServerPort = server.Port.ToString();
        var identity = new List<AssignServerId>();
        int checks = 0;
        ServerResponseHandler.AddServerResposeListner1("serverid", json => identity.Add(RecordJson.FromJson<AssignServerId>(json)));
        ServerResponseHandler.AddServerResposeListner1("server_check", _ => checks++);

        net.client.ConnectToServer();
        net.PumpUntil(() => net.client.myId != 0, "the welcome");
        net.PumpUntil(() => identity.Count == 1, "the identity answer");
        new ServerBase { type = MessageTypes.server_check, ConnectionId = LocalPlayer.serverID }.SendToServer();
        net.PumpUntil(() => checks == 1, "the liveness answer");

        Assert.Equal("P100", identity[0].playerId);
        Assert.Equal("", identity[0].roomID);
        Assert.Contains(net.log.Lines, l => l.StartsWith("Message from server: "));
    }
}
