using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Robustness;

/// <summary>A match of one driven player against a bot that runs while a test abuses the server.</summary>
public sealed class BackgroundMatch : IAsyncDisposable
{
    private readonly CancellationTokenSource stop = new();
    private readonly Task running;

    private BackgroundMatch(ProtocolClient client, string room)
    {
        Client = client;
        running = new MatchDriver(client, room).RunAsync(stop.Token);
    }

    public ProtocolClient Client { get; }

    public static async Task<BackgroundMatch> StartAsync(TestServer server)
    {
        ProtocolClient client = await server.ConnectAsync("9000");
        await client.SendAsync(Requests.FindRoom("9000", roomIndex: 1, turnSeconds: 3));
        string room = (await client.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId;
        var match = new BackgroundMatch(client, room);
        await match.AssertAliveAsync();
        return match;
    }

    public int Plays => Client.All<ServerBase>(MessageTypes.place_chip).Count + Client.All<ServerBase>(MessageTypes.remove_chip).Count;

    /// <summary>Two more plays reach the player and its connection is still open.</summary>
    public async Task AssertAliveAsync()
    {
        int before = Plays;
        DateTime deadline = DateTime.UtcNow.AddSeconds(10);
        while (Plays < before + 2)
        {
            Assert.False(Client.Closed.IsCompleted, "the background match's connection was closed");
            Assert.True(DateTime.UtcNow < deadline, "the background match stopped");
            await Task.Delay(20);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await running;
        await Client.DisposeAsync();
    }
}
