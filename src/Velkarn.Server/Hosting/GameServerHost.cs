using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Velkarn.Server.Config;
using Velkarn.Server.Connections;
using Velkarn.Server.Inbox;
using Velkarn.Server.Metrics;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Hosting;

/// <summary>
/// The game server as an object: standalone (Program) or embedded in the client process. Port 0
/// binds an OS-chosen port, read back from <see cref="Port"/>.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly Socket listener;
    private readonly MessageRouter router;
    private readonly ConcurrentDictionary<int, (ClientConnection Connection, Task Run)> connections = new();
    private readonly ITimer idleSweep;
    private readonly Action<ClientConnection> connectionEnded;
    private readonly Task acceptLoop;
    private readonly ConcurrentDictionary<IPAddress, int> perAddress = new();
    private readonly Velkarn.Rules.Net.DescriptorShare descriptors;
    private int nextClientId;
    private int stopped;
    private long refusedConnections;

    private GameServerHost(GameServerOptions options, IServerLog log, Socket listener, TimeProvider time,
        Func<ServerContext, ServerSeams>? seams, ServerTls? tls)
    {
        this.listener = listener;
        Options = options;
        Log = log;
        EndPoint = (IPEndPoint)listener.LocalEndPoint!;
        Context = new ServerContext(options, log, new MeteredInboxStore(InboxStores.Open(options.ResolveInboxDatabasePath())), time, seams);
        ServerMetrics.Watch(Context.Rooms, () => connections.Count);
        router = new MessageRouter(Context);
        connectionEnded = OnConnectionEnded;
        TimeSpan sweep = TimeSpan.FromMilliseconds(Math.Clamp(
            Math.Min(options.IdleTimeout.TotalMilliseconds, options.FrameDeadline.TotalMilliseconds) / 4, 50, 1000));
        descriptors = Velkarn.Rules.Net.DescriptorPool.Process.Join("game server", Velkarn.Rules.Net.DescriptorPool.GameServerFloor);
        Tls = tls;
        idleSweep = time.CreateTimer(static host => ((GameServerHost)host!).CloseIdle(), this, sweep, sweep);
        acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public GameServerOptions Options { get; }

    public IServerLog Log { get; }

    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    public int ConnectionCount => connections.Count;

    /// <summary>Taking players: started and not yet stopping.</summary>
    public bool IsListening => Volatile.Read(ref stopped) == 0;

    public ServerContext Context { get; }

    /// <summary>The listener's TLS, null when no certificate is set; the voice relay beside it may share it.</summary>
    public ServerTls? Tls { get; }

    /// <summary>Binds and starts serving. <paramref name="time"/> drives every timer and deadline; the
    /// system clock unless a test hands in one it advances. <paramref name="seams"/> swaps how rooms and
    /// players are reached (a cluster node); the single process keeps its own.</summary>
    public static Task<GameServerHost> StartAsync(GameServerOptions options, IServerLog? log = null, TimeProvider? time = null,
        Func<ServerContext, ServerSeams>? seams = null)
    {
        log ??= new ConsoleServerLog();
        time ??= TimeProvider.System;
        // Read before binding: a certificate that cannot be used stops the start, not the first connection.
        ServerTls? tls = ServerTls.FromFiles(options.TlsCertificate, options.TlsKey, options.TlsPassword);
        var address = IPAddress.Parse(options.Address);
        var listener = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(address, options.Port));
            listener.Listen(4096);
        }
        catch
        {
            listener.Dispose();
            throw;
        }

        var host = new GameServerHost(options, log, listener, time, seams, tls);
        log.Info($"game server listening on {host.EndPoint}");
        if (tls is not null)
        {
            log.Info($"game server connections use TLS: {tls.Certificate.Subject}, SHA-256 {tls.Certificate.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256)}");
        }
        return Task.FromResult(host);
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0)
        {
            return;
        }

        listener.Dispose();
        ServerMetrics.Forget(Context.Rooms);
        descriptors.Dispose();
        await idleSweep.DisposeAsync().ConfigureAwait(false);
        var rooms = Context.Rooms.All.ToList();
        foreach (Room room in rooms)
        {
            room.Post(new RoomCommand(RoomCommandKind.Close, Literal: "server stopping"));
        }

        await Task.WhenAny(Task.WhenAll(rooms.Select(r => r.Completion)), Task.Delay(2000)).ConfigureAwait(false);
        Context.RoomTimers.Dispose();
        foreach ((ClientConnection connection, _) in connections.Values)
        {
            connection.Close("server stopping");
        }

        Task all = Task.WhenAll(connections.Values.Select(c => c.Run).Append(acceptLoop));
        await Task.WhenAny(all, Task.Delay(5000)).ConfigureAwait(false);
        Context.Inbox.ReleaseFiles();
        Log.Info("game server stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task AcceptLoopAsync()
    {
        var backOff = new AcceptBackOff();
        while (Volatile.Read(ref stopped) == 0)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is ObjectDisposedException or SocketException { SocketErrorCode: SocketError.OperationAborted })
            {
                return;
            }
            catch (SocketException e)
            {
                // Out of descriptors or a connection reset before accept: wait longer each time, say so once.
                TimeSpan wait = backOff.Next();
                if (backOff.IsFirst)
                {
                    Log.Warn($"accept failed: {e.SocketErrorCode}; backing off (up to {AcceptBackOff.Longest.TotalSeconds:0.#} s) until it succeeds");
                }

                await Task.Delay(wait, Context.Time).ConfigureAwait(false);
                continue;
            }

            if (backOff.Reset(out int failures))
            {
                Log.Info($"accepting again after {failures} failed accepts");
            }

            if (!Admit(socket, out IPAddress? address))
            {
                continue;
            }

            socket.NoDelay = true;
            ServerMetrics.ConnectionOpened();
            int id = Interlocked.Increment(ref nextClientId);
            var connection = new ClientConnection(id, socket, Options, Log, router, Context.Time, Tls, connectionEnded);
            if (Options.LogConnections)
            {
                Log.Info($"connect #{id} from {connection.RemoteEndPoint}");
            }

            // Listed before it runs, since it may end at once; its task is noted unless it has already ended.
            connections[id] = (connection, Task.CompletedTask);
            Task run = connection.RunAsync();
            connections.TryUpdate(id, (connection, run), (connection, Task.CompletedTask));
        }
    }

    /// <summary>
    /// Lets a socket in only while the total and its address are under their caps; otherwise it is
    /// closed before it has cost a buffer, a timer or a log line.
    /// </summary>
    private bool Admit(Socket socket, out IPAddress? address)
    {
        address = (socket.RemoteEndPoint as IPEndPoint)?.Address;
        // The descriptor comes from the process's pool, which the other listeners of the process draw on too.
        bool admitted = connections.Count < Options.MaxConnections && descriptors.TryTake();
        bool addressFull = false;
        if (admitted && address is not null)
        {
            int count = perAddress.AddOrUpdate(address, 1, static (_, n) => n + 1);
            if (count > Options.MaxConnectionsPerAddress)
            {
                Release(address);
                descriptors.Release();
                admitted = false;
                addressFull = true;
            }
        }

        if (!admitted)
        {
            Interlocked.Increment(ref refusedConnections);
            ServerMetrics.ConnectionRefused(addressFull);
            socket.LingerState = new LingerOption(true, 0);
            socket.Dispose();
        }

        return admitted;
    }

    /// <summary>
    /// Gives back one place taken in Admit; call it once per counted socket. A null address was not
    /// counted.
    /// </summary>
    private void Release(IPAddress? address)
    {
        if (address is null)
        {
            return;
        }

        int left = perAddress.AddOrUpdate(address, 0, static (_, n) => n - 1);
        if (left <= 0)
        {
            // Removes the pair only if the count is still the one just computed. If another socket
            // from the address was admitted meanwhile, the count is 1 again and the entry stays.
            perAddress.TryRemove(new KeyValuePair<IPAddress, int>(address, left));
        }
    }

    /// <summary>Sockets closed at once because a cap was reached.</summary>
    public long RefusedConnections => Interlocked.Read(ref refusedConnections);

    private void OnConnectionEnded(ClientConnection connection)
    {
        connections.TryRemove(connection.ClientId, out _);
        Release((connection.RemoteEndPoint as IPEndPoint)?.Address);
        descriptors.Release();
    }

    private void CloseIdle()
    {
        long now = Context.Time.GetTimestamp();
        // Limits are turned into the provider's ticks to compare with its timestamps: 30 s at
        // 10,000,000 ticks per second is 300,000,000.
        long idleTicks = (long)(Options.IdleTimeout.TotalSeconds * Context.Time.TimestampFrequency);
        long frameTicks = (long)(Options.FrameDeadline.TotalSeconds * Context.Time.TimestampFrequency);
        foreach ((ClientConnection connection, _) in connections.Values)
        {
            // Checked before idleness, with a continue, so a connection that breaks both limits is
            // closed once, for the unfinished frame.
            if (connection.IsFrameOverdue(now, frameTicks))
            {
                connection.WarnOnce(Log, "frame deadline", $"connection {connection} left a frame unfinished for {Options.FrameDeadline.TotalSeconds:0.#} s; closing");
                connection.Close("frame deadline");
                continue;
            }

            if (connection.IsIdle(now, idleTicks))
            {
                Log.Warn($"connection {connection} sent nothing for {Options.IdleTimeout.TotalSeconds:0.#} s; closing");
                connection.Close("idle");
            }
        }
    }
}
