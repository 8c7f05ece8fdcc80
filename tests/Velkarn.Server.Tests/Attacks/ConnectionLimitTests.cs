/*
 * Opens raw TCP sockets to a test server to check its connection caps and its deadline for
 * unfinished frames, while a background match shows that play goes on. The helpers read the
 * outcome off the socket: received bytes are the welcome, and a read of zero bytes or a socket
 * error is a close. Two further tests need no server and check the descriptor budget and the
 * accept back-off on their own.
 */
using System.Net;
using System.Net.Sockets;
using Velkarn.Server.Connections;
using Velkarn.Server.Tests.Robustness;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Attacks;

/// <summary>Connections past the caps are closed before they cost anything; a frame that never completes is cut.</summary>
public sealed class ConnectionLimitTests
{
    [Fact]
    public async Task Sockets_past_the_per_address_and_total_caps_are_closed_at_once_and_matches_go_on()
    {
        await using TestServer server = await TestServer.StartAsync(o => (o.MaxConnections, o.MaxConnectionsPerAddress) = (6, 4));
        await using BackgroundMatch background = await BackgroundMatch.StartAsync(server);
        var sockets = new List<Socket>();
        try
        {
            // 127.0.0.1 holds the match and gets three more; 127.0.0.2 gets the two left under the total.
            var outcomes = new List<bool>();
            // Each attempt is awaited before the next, so the order fixes who gets in. The match
            // plus three sockets fill the first address's cap of 4, and its last two are refused;
            // two from the second address bring the total to 6, and its last two are refused.
            foreach (string from in Enumerable.Repeat("127.0.0.1", 5).Concat(Enumerable.Repeat("127.0.0.2", 4)))
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                sockets.Add(socket);
                outcomes.Add(await AttemptAsync(socket, from, server.Port));
            }

            Assert.Equal([true, true, true, false, false, true, true, false, false], outcomes);
            Assert.Equal(4, server.Host.RefusedConnections);
            await background.AssertAliveAsync();

            // A freed slot is there for the next comer.
            sockets[0].Dispose();
            // The server notices the closed socket a little later; connecting before its count
            // drops would meet the full total again.
            await WaitUntilAsync(() => server.Host.ConnectionCount < 6);
            Socket again = await ConnectFromAsync("127.0.0.2", server.Port);
            sockets.Add(again);
            Assert.True(await WelcomedAsync(again));
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task A_frame_that_trickles_in_is_cut_at_its_deadline_while_whole_frames_keep_a_connection()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.FrameDeadline = TimeSpan.FromMilliseconds(400));
        await using BackgroundMatch background = await BackgroundMatch.StartAsync(server);
        using Socket slow = await ConnectFromAsync("127.0.0.1", server.Port);
        Assert.True(await WelcomedAsync(slow));

        // The length promises 1,000 bytes; one arrives every 100 ms, well inside the idle limit each time.
        await slow.SendAsync(BitConverter.GetBytes(1000));
        var sent = System.Diagnostics.Stopwatch.StartNew();
        bool closed = false;
        // At about one byte per 100 ms the promised 1,000 bytes would take some 100 seconds, so
        // the frame cannot complete within these eight, and a close has to come from the server
        // cutting it.
        while (!closed && sent.Elapsed < TimeSpan.FromSeconds(8))
        {
            // Once the server has closed its end, a send may fail before any read reports it, so a
            // failed send counts as closed too.
            try
            {
                await slow.SendAsync(new byte[] { 1 });
            }
            catch (SocketException)
            {
                closed = true;
            }

            // This wait also sets the pace of the trickle, as it lasts up to 100 ms while the
            // connection is open. The |= keeps a close already seen by the send.
            closed |= await ClosedAsync(slow, TimeSpan.FromMilliseconds(100));
        }

        Assert.True(closed, "the trickling connection was never closed");
        Assert.True(server.Log.Has("left a frame unfinished"));
        await background.AssertAliveAsync();
    }

    /// <summary>
    /// The first row has 2048 as soft and 4096 as hard limit and expects the budget to come from
    /// 2048. An unlimited value, or a file with no line for open files, sets no bound and gives
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData("Max open files            2048                 4096                 files     ", 2048 - DescriptorBudget.Reserve)]
    [InlineData("Max open files            unlimited            unlimited            files     ", int.MaxValue)]
    [InlineData("Max processes             100                  100                  processes ", int.MaxValue)]
    public void The_descriptor_budget_leaves_a_reserve_under_the_soft_limit(string line, int budget)
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllLines(file, ["Limit                     Soft Limit           Hard Limit           Units     ", line]);
            Assert.Equal(budget, DescriptorBudget.ForConnections(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Failed_accepts_wait_longer_each_time_up_to_a_second_and_start_short_again_after_a_success()
    {
        var backOff = new AcceptBackOff();
        // The wait doubles from 10 ms; after 640 it would be 1280, which the cap turns into 1000.
        // Reset returns true with the nine failures, then false when there is nothing to clear,
        // and the next wait is 10 again.
        TimeSpan[] waits = Enumerable.Range(0, 9).Select(_ => backOff.Next()).ToArray();
        Assert.Equal([10, 20, 40, 80, 160, 320, 640, 1000, 1000], waits.Select(w => w.TotalMilliseconds));
        Assert.True(backOff.Reset(out int failures));
        Assert.Equal(9, failures);
        Assert.False(backOff.Reset(out _));
        Assert.Equal(10, backOff.Next().TotalMilliseconds);
    }

    /// <summary>Connects and waits for the welcome; a reset, even one that beats the connect's completion, is a refusal.</summary>
    private static async Task<bool> AttemptAsync(Socket socket, string source, int port)
    {
        try
        {
            // The source address decides which per-address count the connection falls under; port
            // 0 leaves the local port to the system.
            socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
            await socket.ConnectAsync(IPAddress.Loopback, port);
        }
        catch (SocketException)
        {
            return false;
        }

        return await WelcomedAsync(socket);
    }

    private static async Task<Socket> ConnectFromAsync(string source, int port)
    {
        // A socket error is not caught here, as it is in AttemptAsync, because these callers
        // expect to get in. The caller disposes the returned socket.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
        await socket.ConnectAsync(IPAddress.Loopback, port);
        return socket;
    }

    /// <summary>True when the server's welcome arrives; false when the server closes the socket unwelcomed.</summary>
    private static async Task<bool> WelcomedAsync(Socket socket)
    {
        // Five seconds of silence cancel the read, and that exception is not caught, so a server
        // that neither welcomes nor closes fails the test instead of passing for a refusal.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var buffer = new byte[256];
        try
        {
            return await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static async Task<bool> ClosedAsync(Socket socket, TimeSpan within)
    {
        // A read of zero bytes is an orderly close and a socket error a reset, so both give true.
        // Running out of time means the connection is still open, and received data gives false as
        // well.
        using var timeout = new CancellationTokenSource(within);
        var buffer = new byte[256];
        try
        {
            return await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) == 0;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (SocketException)
        {
            return true;
        }
    }

    /// <summary>
    /// Polls every 20 ms and fails the test if the condition still does not hold after five
    /// seconds.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition never held");
            await Task.Delay(20);
        }
    }
}
