using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Velkarn.Rules.Voice;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Voice;

/// <summary>Where the voice relay listens and the key its tokens are signed with (a secret: never logged).</summary>
public sealed class VoiceRelayOptions
{
    public const int DefaultPort = 28112;
    public string Address { get; set; } = IPAddress.Loopback.ToString();
    public int Port { get; set; } = DefaultPort;
    public string SigningKey { get; set; } = string.Empty;
    public string Issuer { get; set; } = "velkarn";

    /// <summary>TLS on every member's connection; null keeps them plain.</summary>
    public Velkarn.Server.Connections.ServerTls? Tls { get; set; }

    /// <summary>From VELKARN_VOICE_SIGNING_KEY, VELKARN_VOICE_PORT, VELKARN_VOICE_ADDRESS and VELKARN_VOICE_ISSUER; null without a key.</summary>
    public static VoiceRelayOptions? FromEnvironment()
    {
        string? key = Environment.GetEnvironmentVariable("VELKARN_VOICE_SIGNING_KEY");
        if (string.IsNullOrEmpty(key))
            return null;
        var options = new VoiceRelayOptions { SigningKey = key };
        if (int.TryParse(Environment.GetEnvironmentVariable("VELKARN_VOICE_PORT"), out int port))
            options.Port = port;
        if (Environment.GetEnvironmentVariable("VELKARN_VOICE_ADDRESS") is { Length: > 0 } address)
            options.Address = address;
        if (Environment.GetEnvironmentVariable("VELKARN_VOICE_ISSUER") is { Length: > 0 } issuer)
            options.Issuer = issuer;
        return options;
    }
}

/// <summary>
/// The voice service of private rooms: a member logs in and joins a channel with tokens signed under the
/// shared key, and each Opus packet it sends goes to the channel's other members, tagged with its member
/// number. A slow member loses packets instead of holding the others up.
/// </summary>
public sealed class VoiceRelayHost : IAsyncDisposable
{
    const int QueuedPackets = 64;

    readonly Socket listener;
    readonly VoiceRelayOptions options;
    readonly IServerLog log;
    readonly TimeProvider time;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<int, Member> members = new();
    readonly Task acceptLoop;
    int nextMember;

    VoiceRelayHost(Socket listener, VoiceRelayOptions options, IServerLog log, TimeProvider time)
    {
        this.listener = listener;
        this.options = options;
        this.log = log;
        this.time = time;
        acceptLoop = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

    public static Task<VoiceRelayHost> StartAsync(VoiceRelayOptions options, IServerLog? log = null, TimeProvider? time = null)
    {
        var address = IPAddress.Parse(options.Address);
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(address, options.Port));
        socket.Listen(64);
        var host = new VoiceRelayHost(socket, options, log ?? new ConsoleServerLog(), time ?? TimeProvider.System);
        host.log.Info($"voice relay listening on {options.Address}:{host.Port}");
        return Task.FromResult(host);
    }

    sealed class Member(int id, Socket socket)
    {
        public readonly int Id = id;
        public readonly Socket Socket = socket;
        public readonly Channel<byte[]> Outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(QueuedPackets)
        {
            FullMode = BoundedChannelFullMode.DropOldest,
        });
        public string? Account;
        public volatile string? Room;
    }

    async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync(stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            socket.NoDelay = true;
            var member = new Member(Interlocked.Increment(ref nextMember), socket);
            members[member.Id] = member;
            _ = Task.Run(() => ServeAsync(member));
        }
    }

    async Task ServeAsync(Member member)
    {
        Stream stream;
        try
        {
            stream = await Velkarn.Server.Connections.ServerTls.OpenAsync(options.Tls, member.Socket, time, ownsSocket: true).ConfigureAwait(false);
        }
        catch (Exception e) when (e is System.Security.Authentication.AuthenticationException or IOException or OperationCanceledException
                                      or SocketException or ObjectDisposedException)
        {
            members.TryRemove(member.Id, out _);
            member.Socket.Dispose();
            return;
        }

        await using var owned = stream;
        var writer = Task.Run(() => WriteAsync(member, stream));
        try
        {
            while (await VoiceWire.ReadAsync(stream, stop.Token).ConfigureAwait(false) is { } frame)
                Handle(member, frame.kind, frame.payload);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException or SocketException or ObjectDisposedException)
        {
            // A vanished or broken member only leaves.
        }
        finally
        {
            members.TryRemove(member.Id, out _);
            LeaveRoom(member);
            member.Outbox.Writer.TryComplete();
        }
        await writer.ConfigureAwait(false);
    }

    void Handle(Member member, VoiceFrameKind kind, byte[] payload)
    {
        switch (kind)
        {
            case VoiceFrameKind.Login:
            {
                var token = VoiceToken.Verify(options.SigningKey, Encoding.UTF8.GetString(payload), time.GetUtcNow());
                bool ok = token is { action: "login" } t && t.issuer == options.Issuer && t.account.Length > 0;
                if (ok)
                    member.Account = token!.Value.account;
                Send(member, VoiceWire.Reply(VoiceFrameKind.Login, ok, ok ? "" : "bad or expired login token"));
                log.Info($"voice: member {member.Id} login {(ok ? "accepted" : "refused")}");
                break;
            }
            case VoiceFrameKind.Join:
            {
                var token = VoiceToken.Verify(options.SigningKey, Encoding.UTF8.GetString(payload), time.GetUtcNow());
                bool ok = member.Account != null && token is { action: "join" } t && t.issuer == options.Issuer
                          && t.account == member.Account && t.channel.Length > 0;
                if (ok)
                {
                    LeaveRoom(member);
                    member.Room = token!.Value.channel;
                }
                Send(member, VoiceWire.Reply(VoiceFrameKind.Join, ok, ok ? "" : "bad or expired join token"));
                log.Info($"voice: member {member.Id} join {(ok ? "accepted" : "refused")}");
                break;
            }
            case VoiceFrameKind.Audio when member.Room is { } room:
            {
                byte[] frame = VoiceWire.Member(VoiceFrameKind.Audio, member.Id, payload);
                foreach (var other in members.Values)
                    if (other.Id != member.Id && other.Room == room)
                        Send(other, frame);
                break;
            }
            case VoiceFrameKind.Leave:
                LeaveRoom(member);
                break;
        }
    }

    void LeaveRoom(Member member)
    {
        if (member.Room is not { } room)
            return;
        member.Room = null;
        byte[] frame = VoiceWire.Member(VoiceFrameKind.Leave, member.Id, ReadOnlySpan<byte>.Empty);
        foreach (var other in members.Values)
            if (other.Room == room)
                Send(other, frame);
    }

    static void Send(Member member, byte[] frame) => member.Outbox.Writer.TryWrite(frame);

    static async Task WriteAsync(Member member, Stream stream)
    {
        try
        {
            await foreach (var frame in member.Outbox.Reader.ReadAllAsync().ConfigureAwait(false))
                await stream.WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        listener.Dispose();
        foreach (var member in members.Values)
            member.Socket.Dispose();
        await acceptLoop.ConfigureAwait(false);
        stop.Dispose();
    }
}
