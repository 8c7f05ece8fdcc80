using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Robustness;

/// <summary>
/// One driven player against a bot, match after match, for as long as a test abuses the server.
/// With fast bots a match can end within a test; the next one starts at once so the player never
/// falls silent (a short idle limit would otherwise close it for a reason that is not the abuse).
/// </summary>
public sealed class BackgroundMatch : IAsyncDisposable
{
    private const string PlayerId = "9000";

    private readonly CancellationTokenSource stop = new();
    private readonly Task running;

    private BackgroundMatch(ProtocolClient client, string firstRoom)
    {
        Client = client;
        running = KeepPlayingAsync(firstRoom, stop.Token);
    }

    public ProtocolClient Client { get; }

    public static async Task<BackgroundMatch> StartAsync(TestServer server)
    {
        ProtocolClient client = await server.ConnectAsync(PlayerId);
        var match = new BackgroundMatch(client, await FindRoomAsync(client));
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
            Assert.False(running.IsFaulted, $"the background player failed: {running.Exception?.GetBaseException().Message}");
            Assert.True(DateTime.UtcNow < deadline, "the background match stopped");
            await Task.Delay(20);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        try
        {
            await running;
        }
        catch (OperationCanceledException)
        {
            // stopped between matches
        }

        await Client.DisposeAsync();
    }

    private static async Task<string> FindRoomAsync(ProtocolClient client)
    {
        await client.SendAsync(Requests.FindRoom(PlayerId, roomIndex: 1, turnSeconds: 3));
        return (await client.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId;
    }

    private async Task KeepPlayingAsync(string room, CancellationToken token)
    {
        while (true)
        {
            await new MatchDriver(Client, room).RunAsync(token);
            if (token.IsCancellationRequested || Client.Closed.IsCompleted)
            {
                return;
            }

            room = await FindRoomAsync(Client);
        }
    }
}
