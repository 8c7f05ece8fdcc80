using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Robustness;

/// <summary>
/// Sends that race with the end of a connection: a room broadcasting clocks every few milliseconds
/// while one member reconnects over and over (each new connection takes the seat from the one still
/// being written to) or drops its socket, and the other member's own replies are queued from its
/// receive thread between the room's frames.
/// </summary>
public sealed class SendRaceTests
{
    [Fact]
    public async Task Takeovers_and_dropped_sockets_mid_stream_leave_every_frame_whole_and_in_order()
    {
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.ClockInterval = TimeSpan.FromMilliseconds(2);
            (o.MessagesPerSecond, o.MessageBurst) = (10_000, 10_000);
        });
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "4501", "4502", turnSeconds: 3600);
        await match.BothTablesAsync();
        await match.First.WaitForAsync<Clock>(MessageTypes.clock);

        ProtocolClient? latest = null;
        for (int i = 0; i < 30; i++)
        {
            ProtocolClient next = await server.ConnectAsync("4502");
            await next.SendAsync(Requests.BoardUpdate("4502", match.Room));
            await match.First.SendAsync(Requests.Plain(MessageTypes.server_check, "4501"));
            if (i % 3 == 2)
            {
                next.Abort(); // gone with frames queued for it; the seat has no connection until the next one
            }
            else
            {
                await next.WaitForAsync<Clock>(MessageTypes.clock);
            }

            if (latest is not null)
            {
                await latest.DisposeAsync();
            }

            latest = next;
        }

        ProtocolClient back = await server.ConnectAsync("4502");
        await back.SendAsync(Requests.BoardUpdate("4502", match.Room));
        BoardUpdate board = await back.WaitForAsync<BoardUpdate>(MessageTypes.board_update);
        await back.WaitForAsync<Clock>(MessageTypes.clock);
        await match.First.RoundTripAsync(match.Room);

        Assert.Equal(100, board.game_board.Count);
        Assert.Equal(30, match.First.All<ServerBase>(MessageTypes.server_check).Count);
        // Each clock the first player got counts one down from the one before, or starts the next turn.
        List<int> left = match.First.All<Clock>(MessageTypes.clock).Select(c => c.ClockTime).ToList();
        Assert.True(left.Count > 10, $"only {left.Count} clocks");
        Assert.All(left.Zip(left.Skip(1)), pair => Assert.True(pair.Second == pair.First - 1 || pair.Second == 3600,
            $"clock {pair.Second} after {pair.First}"));
        Assert.False(match.First.Closed.IsCompleted);
        Assert.False(server.Log.Has(" failed"), string.Join("\n", server.Log.Lines.Where(l => l.Contains("failed"))));
        await back.DisposeAsync();
        if (latest is not null)
        {
            await latest.DisposeAsync();
        }
    }
}
