/*
 * Drives one TCP connection to the relay for a test. ConnectAsync is the way to get a client;
 * SendAsync and ReadAsync then move whole frames through VoiceWire, and AskAsync pairs them for a
 * login or join. Tests that need partial or broken frames write to Stream directly.
 * ClosedWithinAsync and CountAudioAsync consume what arrives, so frames they have read are gone
 * for later reads.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velkarn.Rules.Voice;

namespace Velkarn.Server.Tests.Voice;

/// <summary>A bare connection to the voice relay that speaks its frames.</summary>
public sealed class RelayClient : IAsyncDisposable
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    readonly TcpClient tcp;

    RelayClient(TcpClient tcp) => this.tcp = tcp;

    public NetworkStream Stream => tcp.GetStream();

    public static async Task<RelayClient> ConnectAsync(int port, IPAddress? from = null)
    {
        // Port 0 leaves the local port to the system, so only the source address is fixed.
        var tcp = from is null ? new TcpClient() : new TcpClient(new IPEndPoint(from, 0));
        tcp.NoDelay = true;
        try
        {
            await tcp.ConnectAsync(IPAddress.Loopback, port);
        }
        catch
        {
            // No RelayClient owns the socket until the connect succeeds, so a failure must release
            // it here.
            tcp.Dispose();
            throw;
        }
        return new RelayClient(tcp);
    }

    public Task SendAsync(VoiceFrameKind kind, ReadOnlySpan<byte> payload) => Stream.WriteAsync(VoiceWire.Frame(kind, payload)).AsTask();

    public async Task<(VoiceFrameKind kind, byte[] payload)> ReadAsync()
    {
        using var timeout = new CancellationTokenSource(Wait);
        return await VoiceWire.ReadAsync(Stream, timeout.Token) ?? throw new IOException("the relay closed the connection");
    }

    /// <summary>Sends a login or join token and reads whether it was accepted.</summary>
    public async Task<bool> AskAsync(VoiceFrameKind kind, string token)
    {
        await SendAsync(kind, Encoding.UTF8.GetBytes(token));
        var reply = await ReadAsync();
        Assert.Equal(kind, reply.kind);
        // A first byte of 1 means accepted; an empty payload throws instead of returning false.
        return reply.payload[0] == 1;
    }

    /// <summary>True when the relay has closed this connection within the time given (a read sees its end).</summary>
    public async Task<bool> ClosedWithinAsync(TimeSpan limit)
    {
        // One limit spans the whole loop, so incoming data does not extend it.
        using var timeout = new CancellationTokenSource(limit);
        var buffer = new byte[256];
        try
        {
            while (true)
            {
                int n = await Stream.ReadAsync(buffer, timeout.Token);
                if (n == 0)
                    return true;
            }
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    /// <summary>Audio frames received until nothing comes for <paramref name="quiet"/>.</summary>
    public async Task<int> CountAudioAsync(TimeSpan quiet)
    {
        int count = 0;
        while (true)
        {
            // The timer is new for each frame, so frames of other kinds also restart the quiet
            // spell.
            using var timeout = new CancellationTokenSource(quiet);
            try
            {
                if (await VoiceWire.ReadAsync(Stream, timeout.Token) is not { } frame)
                    return count;
                if (frame.kind == VoiceFrameKind.Audio)
                    count++;
            }
            catch (OperationCanceledException)
            {
                return count;
            }
        }
    }

    public ValueTask DisposeAsync()
    {
        tcp.Dispose();
        return ValueTask.CompletedTask;
    }
}
