using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velkarn.Rules.Net;
using Velkarn.Rules.Voice;
using Velkarn.Server.Connections;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Voice;

/// <summary>
/// The voice service of private rooms: a member logs in and joins its room's channel with tokens the game
/// server issued for it, and each Opus packet it sends goes to the channel's other members, tagged with its
/// member number. A guarded listener: a login deadline and a frame deadline, a rate per member, a total and a
/// per-address cap, and descriptors drawn from the process's pool beside the game server's.
/// </summary>
public sealed class VoiceRelayHost : IAsyncDisposable
{
    /// <summary>The largest audio packet relayed: Opus's own limit for one frame.</summary>
    public const int MaxAudioBytes = 1275;

    readonly Socket listener;
    readonly VoiceRelayOptions options;
    readonly IServerLog log;
    readonly TimeProvider time;
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentDictionary<int, VoiceMember> members = new();
    readonly ConcurrentDictionary<IPAddress, int> perAddress = new();
    readonly VoiceChannels channels = new();
    readonly NonceLedger nonces = new();
    readonly DescriptorShare descriptors;
    readonly ITimer sweep;
    readonly Task acceptLoop;
    readonly Func<Socket, CancellationToken, ValueTask<Socket>> accept;
    int nextMember;
    long refused;

    VoiceRelayHost(Socket listener, VoiceRelayOptions options, IServerLog log, TimeProvider time,
        Func<Socket, CancellationToken, ValueTask<Socket>>? accept)
    {
        this.listener = listener;
        this.accept = accept ?? (static (l, cancel) => l.AcceptAsync(cancel));
        this.options = options;
        this.log = log;
        this.time = time;
        descriptors = DescriptorPool.Process.Join("voice relay", DescriptorPool.VoiceRelayFloor);
        TimeSpan every = TimeSpan.FromMilliseconds(Math.Clamp(
            Math.Min(options.LoginDeadline.TotalMilliseconds, options.FrameDeadline.TotalMilliseconds) / 4, 20, 1000));
        sweep = time.CreateTimer(static host => ((VoiceRelayHost)host!).Sweep(), this, every, every);
        acceptLoop = Task.Run(AcceptAsync);
    }

    /// <summary>
    /// Read from the bound socket rather than the options, so a configured port of 0 reports the
    /// one the system picked.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndPoint!).Port;

    /// <summary>Connections held now.</summary>
    public int ConnectionCount => members.Count;

    /// <summary>Sockets closed at once because a cap was reached.</summary>
    public long RefusedConnections => Interlocked.Read(ref refused);

    public static Task<VoiceRelayHost> StartAsync(VoiceRelayOptions options, IServerLog? log = null, TimeProvider? time = null) =>
        StartAsync(options, log, time, null);

    /// <summary><paramref name="accept"/> stands in for the listener's accept (tests make it fail).</summary>
    internal static Task<VoiceRelayHost> StartAsync(VoiceRelayOptions options, IServerLog? log, TimeProvider? time,
        Func<Socket, CancellationToken, ValueTask<Socket>>? accept)
    {
        var address = IPAddress.Parse(options.Address);
        var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(address, options.Port));
            socket.Listen(512);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        var host = new VoiceRelayHost(socket, options, log ?? new ConsoleServerLog(), time ?? TimeProvider.System, accept);
        host.log.Info($"voice relay listening on {options.Address}:{host.Port}");
        return Task.FromResult(host);
    }

    async Task AcceptAsync()
    {
        var backOff = new AcceptBackOff();
        while (!stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await accept(listener, stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of descriptors, a reset before accept: the relay waits and goes on, it never stops listening.
                if (stop.IsCancellationRequested)
                    return;
                TimeSpan wait = backOff.Next();
                if (backOff.IsFirst)
                    log.Warn($"voice relay: accept failed: {e.SocketErrorCode}; backing off until it succeeds");
                try
                {
                    await Task.Delay(wait, time, stop.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                continue;
            }
            if (backOff.Reset(out int failures))
                log.Info($"voice relay: accepting again after {failures} failed accepts");
            try
            {
                Admit(socket);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The peer left before it was let in.
                socket.Dispose();
            }
        }
    }

    void Admit(Socket socket)
    {
        // What can fail on a socket whose peer already left is done before anything is counted for it.
        var address = (socket.RemoteEndPoint as IPEndPoint)?.Address;
        socket.NoDelay = true;
        bool admitted = members.Count < options.MaxConnections && descriptors.TryTake();
        if (admitted && address is not null && perAddress.AddOrUpdate(address, 1, static (_, n) => n + 1) > options.MaxConnectionsPerAddress)
        {
            ReleaseAddress(address);
            descriptors.Release();
            admitted = false;
        }
        if (!admitted)
        {
            Interlocked.Increment(ref refused);
            socket.LingerState = new LingerOption(true, 0);
            socket.Dispose();
            return;
        }
        var member = new VoiceMember(Interlocked.Increment(ref nextMember), socket, address, options, time);
        members[member.Id] = member;
        _ = ServeAsync(member);
    }

    void ReleaseAddress(IPAddress address)
    {
        int left = perAddress.AddOrUpdate(address, 0, static (_, n) => n - 1);
        if (left <= 0)
            perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, left));
    }

    /// <summary>The one place a member's byte stream is made from its socket: TLS when the relay has a certificate.
    /// A handshake that never finishes is cut by the login deadline like any silent connection.</summary>
    Task<Stream> OpenStreamAsync(Socket socket) => ServerTls.OpenAsync(options.Tls, socket, time, ownsSocket: true);

    async Task ServeAsync(VoiceMember member)
    {
        Task? writer = null;
        try
        {
            await using Stream stream = await OpenStreamAsync(member.Socket).ConfigureAwait(false);
            writer = WriteAsync(member, stream);
            await ReadAsync(member, stream).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException or SocketException
                                      or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
            // A vanished, broken or cut member, or a failed handshake, only leaves.
        }
        finally
        {
            member.Close(member.CloseReason ?? "gone");
            LeaveChannel(member);
            // Its caps are freed before it stops counting, so a newcomer let in by the count finds them free.
            if (member.Address is not null)
                ReleaseAddress(member.Address);
            descriptors.Release();
            members.TryRemove(member.Id, out _);
        }
        if (writer != null)
            await writer.ConfigureAwait(false);
    }

    /// <summary>Cuts the stream into frames as bytes come, noting when a frame is left half sent.</summary>
    async Task ReadAsync(VoiceMember member, Stream stream)
    {
        var buffer = new byte[4 + VoiceWire.MaxFrame];
        int filled = 0;
        while (true)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), stop.Token).ConfigureAwait(false);
            if (n <= 0)
                return;
            filled += n;
            int used = 0;
            while (filled - used >= 4)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(used));
                if (length < 1 || length > VoiceWire.MaxFrame)
                    throw new InvalidDataException("voice frame of " + length + " bytes");
                if (filled - used < 4 + length)
                    break;
                Handle(member, (VoiceFrameKind)buffer[used + 4], buffer.AsSpan(used + 5, length - 1));
                used += 4 + length;
            }
            if (used > 0)
            {
                Buffer.BlockCopy(buffer, used, buffer, 0, filled - used);
                filled -= used;
            }
            if (filled == 0)
                member.FrameStarted = 0;
            else if (member.FrameStarted == 0)
                member.FrameStarted = time.GetTimestamp();
        }
    }

    void Handle(VoiceMember member, VoiceFrameKind kind, ReadOnlySpan<byte> payload)
    {
        if (!member.Rate.TryTake(time.GetTimestamp()))
        {
            if (Interlocked.Increment(ref member.DroppedFrames) == 1)
                log.Warn($"voice: {member} sends faster than {options.FramesPerSecond:0} frames a second; the excess is dropped");
            return;
        }
        switch (kind)
        {
            case VoiceFrameKind.Login:
                Login(member, Encoding.UTF8.GetString(payload));
                break;
            case VoiceFrameKind.Join:
                Join(member, Encoding.UTF8.GetString(payload));
                break;
            case VoiceFrameKind.Audio when member.Joined is { } channel && payload.Length <= MaxAudioBytes:
            {
                byte[] frame = VoiceWire.Member(VoiceFrameKind.Audio, member.Id, payload);
                foreach (var other in channels.MembersOf(channel))
                    if (other.Id != member.Id)
                        Send(other, frame);
                break;
            }
            case VoiceFrameKind.Leave:
                LeaveChannel(member);
                break;
        }
    }

    /// <summary>A token's claims when it is ours, live, of the action, and its nonce has not been used; the nonce is used up then.</summary>
    VoiceClaims? Take(string token, string action, Func<VoiceClaims, bool> fits)
    {
        if (VoiceToken.Verify(options.SigningKey, token, time.GetUtcNow()) is not { } claims
            || claims.Action != action || claims.Issuer != options.Issuer || claims.Account.Length == 0
            || claims.Member.Length == 0 || claims.Channel.Length == 0 || claims.Room.Length == 0 || !fits(claims)
            || !nonces.TryUse(claims.Nonce, claims.ExpiresUnix))
            return null;
        return claims;
    }

    void Login(VoiceMember member, string token)
    {
        var claims = member.LoggedIn ? null : Take(token, VoiceToken.Login, _ => true);
        if (claims is { } c)
        {
            member.Player = c.Member;
            member.GrantedChannel = RoomChannel(c);
            member.Account = c.Account;
        }
        Send(member, VoiceWire.Reply(VoiceFrameKind.Login, claims != null, claims != null ? "" : "bad, used or expired login token"));
        log.Info($"voice: {member} login {(claims != null ? "accepted" : "refused")}");
    }

    void Join(VoiceMember member, string token)
    {
        // The join must come from the member the login was issued to, for the channel it was issued for.
        var claims = !member.LoggedIn ? null
            : Take(token, VoiceToken.Join, c => c.Account == member.Account && c.Member == member.Player && RoomChannel(c) == member.GrantedChannel);
        if (claims is { } c)
        {
            LeaveChannel(member);
            member.Joined = RoomChannel(c);
            channels.Join(member, member.Joined);
        }
        Send(member, VoiceWire.Reply(VoiceFrameKind.Join, claims != null, claims != null ? "" : "bad, used or expired join token"));
        log.Info($"voice: {member} join {(claims != null ? "accepted" : "refused")}");
    }

    /// <summary>The channel as the relay keeps it: its name and the room behind it (neither holds a '|').</summary>
    static string RoomChannel(VoiceClaims claims) => claims.Channel + "|" + claims.Room;

    void LeaveChannel(VoiceMember member)
    {
        if (member.Joined is not { } channel)
            return;
        member.Joined = null;
        channels.Leave(member, channel);
        byte[] frame = VoiceWire.Member(VoiceFrameKind.Leave, member.Id, ReadOnlySpan<byte>.Empty);
        foreach (var other in channels.MembersOf(channel))
            Send(other, frame);
    }

    static void Send(VoiceMember member, byte[] frame) => member.Outbox.Writer.TryWrite(frame);

    static async Task WriteAsync(VoiceMember member, Stream stream)
    {
        try
        {
            await foreach (var frame in member.Outbox.Reader.ReadAllAsync().ConfigureAwait(false))
                await stream.WriteAsync(frame).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            member.Close("write failed");
        }
    }

    /// <summary>Cuts members that never logged in or left a frame half sent, and forgets expired nonces.</summary>
    void Sweep()
    {
        long now = time.GetTimestamp();
        long loginTicks = (long)(options.LoginDeadline.TotalSeconds * time.TimestampFrequency);
        long frameTicks = (long)(options.FrameDeadline.TotalSeconds * time.TimestampFrequency);
        foreach (var member in members.Values)
        {
            if (!member.LoggedIn && now - member.Accepted > loginTicks)
                member.Close("no login in time");
            else if (member.FrameStarted is var started and > 0 && now - started > frameTicks)
                member.Close("frame deadline");
        }
        nonces.Forget(time.GetUtcNow().ToUnixTimeSeconds());
    }

    public async ValueTask DisposeAsync()
    {
        if (stop.IsCancellationRequested)
            return;
        await stop.CancelAsync().ConfigureAwait(false);
        await sweep.DisposeAsync().ConfigureAwait(false);
        listener.Dispose();
        foreach (var member in members.Values)
            member.Close("relay stopping");
        await acceptLoop.ConfigureAwait(false);
        descriptors.Dispose();
    }
}
