/*
 * Provides both ends of a loopback echo test that gives a latency floor to compare the game run
 * with. The serving side accepts connections and returns complete frames; the measuring side opens
 * all its sockets first, then lets each one send a timestamped frame and wait for its reply about
 * once a second. Round trips from all connections go into one shared histogram, which is returned
 * after the time is up and the sockets are closed.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velkarn.Rules.Net;

namespace Velkarn.LoadTest;

/// <summary>
/// The yardstick: a plain length-prefixed echo over loopback with the same number of connections
/// and about the same message rate as the game run. The echo server runs in its own process (this
/// program with --echo-server), as the game server does.
/// </summary>
public static class EchoBaseline
{
    private const int MessageBytes = 100;

    /// <summary>Child-process mode: echo every frame back until killed.</summary>
    public static async Task ServeAsync()
    {
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port. The line printed below is how the parent
        // process learns it: it parses the digits after the last colon, so the port must stay at
        // the end.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(4096);
        Console.WriteLine($"echo server listening on 127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}");
        while (true)
        {
            Socket socket = await listener.AcceptAsync();
            socket.NoDelay = true;
            // The task is not awaited, so the accept loop goes straight on to the next client
            // while each connection runs its own echo loop.
            _ = EchoAsync(socket);
        }
    }

    /// <summary>
    /// Serves one connection until the peer closes it, sends an invalid length or the socket fails,
    /// and disposes the socket in every case.
    /// </summary>
    private static async Task EchoAsync(Socket socket)
    {
        byte[] buffer = GC.AllocateUninitializedArray<byte>(4096, pinned: true);
        int filled = 0;
        try
        {
            while (true)
            {
                // New bytes go behind the unfinished frame kept from the last pass. There is
                // always room: the largest accepted frame, prefix included, just fills the buffer,
                // so an incomplete one leaves at least one byte free. A zero-length receive would
                // look like a closed connection.
                int n = await socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None);
                if (n <= 0)
                {
                    return;
                }

                filled += n;
                int offset = 0;
                FrameStatus status;
                // Cuts as many whole frames as have arrived. With 100-byte frames and 250 bytes
                // received, offset ends at 200 and the last 50 bytes stay incomplete.
                while ((status = FrameReader.TryCut(buffer.AsSpan(offset, filled - offset), 0,
                           buffer.Length - FrameReader.LengthSize, out int length)) == FrameStatus.Complete)
                {
                    offset += FrameReader.LengthSize + length;
                }

                if (status == FrameStatus.Invalid)
                {
                    return; // a length the buffer can never hold: not our client
                }

                if (offset > 0)
                {
                    // All complete frames go back in one send, prefixes included. The remainder
                    // then moves to the front of the buffer; BlockCopy handles the overlapping
                    // ranges.
                    await socket.SendAsync(buffer.AsMemory(0, offset), SocketFlags.None);
                    filled -= offset;
                    Buffer.BlockCopy(buffer, offset, buffer, 0, filled);
                }
            }
        }
        catch (SocketException)
        {
        }
        finally
        {
            socket.Dispose();
        }
    }

    /// <summary>Connects the clients, sends one message a second from each for the given time, returns round trips.</summary>
    public static async Task<LatencyHistogram> MeasureAsync(int port, int clients, int seconds, int parallelism)
    {
        var histogram = new LatencyHistogram();
        var sockets = new Socket[clients];
        // The gate caps how many connects are in progress at once, so a large client count does
        // not hit the listener in one burst.
        using (var gate = new SemaphoreSlim(parallelism))
        {
            await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    sockets[i] = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                    await sockets[i].ConnectAsync(IPAddress.Loopback, port);
                }
                finally
                {
                    gate.Release();
                }
            }));
        }

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var clock = new ThinkClock(stop.Token);
        // Replies arriving in the first two seconds are not recorded, so the given time must be
        // longer than that to yield samples.
        long warmupEnds = Stopwatch.GetTimestamp() + 2 * Stopwatch.Frequency;
        await Task.WhenAll(sockets.Select((s, i) => PingAsync(s, i, histogram, clock, warmupEnds, stop.Token)));
        foreach (Socket socket in sockets)
        {
            socket.Dispose();
        }

        return histogram;
    }

    /// <summary>
    /// One client's loop, with a single message in flight at a time. Cancellation at the end of the
    /// run, a closed connection or a socket error ends it quietly, leaving the samples recorded so
    /// far.
    /// </summary>
    private static async Task PingAsync(Socket socket, int index, LatencyHistogram histogram, ThinkClock clock, long warmupEnds, CancellationToken stop)
    {
        // Pinned heap, as the players' buffers: a waiting receive pins its buffer.
        byte[] message = GC.AllocateArray<byte>(MessageBytes, pinned: true);
        byte[] reply = GC.AllocateUninitializedArray<byte>(MessageBytes, pinned: true);
        // The prefix counts only the body: 96 for a 100-byte message with its 4-byte length.
        BinaryPrimitives.WriteInt32LittleEndian(message, MessageBytes - 4);
        var random = new Random(index);
        try
        {
            // A random start within the first second, seeded by the client's index, spreads the
            // sends out instead of having all clients fire together.
            await clock.DelayAsync(random.Next(1000));
            while (!stop.IsCancellationRequested)
            {
                long sent = Stopwatch.GetTimestamp();
                BinaryPrimitives.WriteInt64LittleEndian(message.AsSpan(4), sent);
                await socket.SendAsync(message, SocketFlags.None, stop);
                int got = 0;
                // TCP may deliver the reply in pieces, so the round trip ends only when all 100
                // bytes are back.
                while (got < MessageBytes)
                {
                    int n = await socket.ReceiveAsync(reply.AsMemory(got), SocketFlags.None, stop);
                    if (n <= 0)
                    {
                        return;
                    }

                    got += n;
                }

                long now = Stopwatch.GetTimestamp();
                if (now > warmupEnds)
                {
                    histogram.Record((now - sent) * 1_000_000.0 / Stopwatch.Frequency);
                }

                // The wait is shortened by the round trip to hold the pace at one message a
                // second: after 3 ms it waits 997 ms, and after more than a second it sends again
                // at once.
                await clock.DelayAsync((int)Math.Max(0, 1000 - (now - sent) * 1000 / Stopwatch.Frequency));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (SocketException)
        {
        }
    }
}
