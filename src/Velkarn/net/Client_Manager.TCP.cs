using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using Velkarn.Platform;
using Velkarn.Rules.Net;

namespace QuillonFamilyGames;

public partial class Client_Manager
{
    /// <summary>
    /// One connection attempt and its stream. Connect and read completions run on pool threads and
    /// only cut packets out of the stream and queue them for the main thread. Sends come from the
    /// main thread and go through one send loop, so two writes never overlap on the stream and
    /// packets leave in call order.
    /// </summary>
    public class TCP : IDisposable
    {
        /// <summary>
        /// Largest packet length accepted. A length above it can only come from a broken stream:
        /// waiting for that many bytes would swallow every packet behind it, so it is dropped like
        /// a length of 0.
        /// </summary>
        internal const int MaxPacketLength = 1 << 20;

        /// <summary>
        /// Bytes waiting for the send loop beyond which a send is refused: a server that reads
        /// nothing must not make the client hold every packet of the session.
        /// </summary>
        internal const int MaxQueuedSendBytes = 1 << 20;

        private long bytesScanned;

        /// <summary>Bytes taken off the stream so far; lets a caller know a read has been scanned.</summary>
        internal long BytesScanned => Interlocked.Read(ref bytesScanned);

        /// <summary>The connect-and-read work of this half; ends when reading stops for any reason.</summary>
        internal Task Receiving { get; private set; } = Task.CompletedTask;

        /// <summary>The send loop; ends when the half is disposed or a write fails.</summary>
        internal Task Sending { get; private set; } = Task.CompletedTask;

        public TcpClient? socket;
        public Stream? stream;
        public Packet? receivedData;
        public byte[]? receiveBuffer;

        // Bytes the incomplete packet at the front of the accumulator needs, length included; 0 when none.
        private int awaitedBytes;

        // Guards socket and stream: a receive failure or a dispose clears them on another thread
        // while the main thread may be sending.
        private readonly object gate = new();

        private readonly Channel<byte[]> outgoing =
            Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

        private int queuedSendBytes;
        private volatile bool disposed;

        public void Connect()
        {
            try
            {
                var client = new TcpClient
                {
                    ReceiveBufferSize = dataBufferSize,
                    SendBufferSize = dataBufferSize,
                };
                lock (gate)
                {
                    socket = client;
                }

                receiveBuffer = new byte[dataBufferSize];
                Client_Manager owner = instance ?? throw new InvalidOperationException("There is no connection object.");
                owner.updateIP();
                Receiving = ConnectCallback(client, client.ConnectAsync(owner.ip, owner.port), owner.ip);
            }
            catch (Exception e) when (e is SocketException or ArgumentException or InvalidOperationException or ObjectDisposedException)
            {
                // ArgumentException covers a port out of range and an address that does not parse.
                Debug.Log(e.Message);
            }
        }

        /// <summary>
        /// Queues the whole packet for the send loop. No socket: dropped silently. A socket still
        /// connecting, or a queue the server has stopped draining: logged, and the packet is lost.
        /// </summary>
        public void SendData(Packet _packet)
        {
            TcpClient? current;
            Stream? open;
            lock (gate)
            {
                current = socket;
                open = stream;
            }

            if (current == null)
            {
                return;
            }

            if (open == null)
            {
                LogSendFailure("The connection to the server is not open.");
                return;
            }

            byte[] bytes = _packet.ToArray();
            if (Interlocked.Add(ref queuedSendBytes, bytes.Length) > MaxQueuedSendBytes)
            {
                Interlocked.Add(ref queuedSendBytes, -bytes.Length);
                LogSendFailure("The server is not reading; the send queue is at its limit of " + MaxQueuedSendBytes + " bytes.");
                return;
            }

            if (!outgoing.Writer.TryWrite(bytes))
            {
                Interlocked.Add(ref queuedSendBytes, -bytes.Length);
                LogSendFailure("The connection is closed for sending.");
            }
        }

        /// <summary>
        /// Closes the socket and stops both loops. A half replaced by a new connection is disposed,
        /// so each reconnect does not leave a socket and a pending read behind.
        /// </summary>
        public void Dispose()
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            outgoing.Writer.TryComplete();
            TcpClient? closing;
            lock (gate)
            {
                closing = socket;
                socket = null;
                stream = null;
            }

            // The pending read ends with an aborted-operation error that the read loop knows as ours.
            closing?.Dispose();
            GC.SuppressFinalize(this);
        }

        private async Task ConnectCallback(TcpClient client, Task connecting, string host)
        {
            try
            {
                await connecting.ConfigureAwait(false);
            }
            catch (Exception e) when (IsOwnClose(e))
            {
                return;
            }
            catch (SocketException e)
            {
                // Refused, unreachable, timed out, unknown host: the half stays without a stream.
                LogFromPool("Error connecting to server via TCP: " + e.Message);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                LogFromPool("Error connecting to server via TCP: " + e.Message);
            }

            Stream connected;
            try
            {
                if (disposed || !client.Connected)
                {
                    return;
                }

                connected = await TransportSecurity.OpenAsync(client.GetStream(), host).ConfigureAwait(false);
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            catch (Exception e) when (e is System.Security.Authentication.AuthenticationException or IOException)
            {
                // A server whose certificate fails the check is not talked to: the half stays without a stream.
                LogFromPool("Error connecting to server via TCP: " + e.Message);
                return;
            }

            Sending = SendLoop(connected);
            receivedData = new Packet();
            lock (gate)
            {
                // A dispose that raced the connect has already cleared the socket; keep it cleared.
                if (socket == client)
                {
                    stream = connected;
                }
            }

            await ReceiveCallback(connected).ConfigureAwait(false);
        }

        /// <summary>Writes queued packets one at a time, each only after the one before has gone.</summary>
        private async Task SendLoop(Stream to)
        {
            try
            {
                while (await outgoing.Reader.WaitToReadAsync().ConfigureAwait(false))
                {
                    while (outgoing.Reader.TryRead(out byte[]? bytes))
                    {
                        Interlocked.Add(ref queuedSendBytes, -bytes.Length);
                        await to.WriteAsync(bytes).ConfigureAwait(false);
                    }
                }
            }
            catch (Exception e) when (IsOwnClose(e))
            {
                // Disposed, or the read side failed and released the socket: nothing to report.
            }
            catch (IOException e)
            {
                // Reset, broken pipe, aborted by the network: the packet is lost and so is the rest.
                outgoing.Writer.TryComplete();
                LogFromPool(string.Format("Error sending data to server via TCP: {0}", Describe(e)));
            }
        }

        private async Task ReceiveCallback(Stream from)
        {
            try
            {
                byte[] readBuffer = receiveBuffer ?? throw new InvalidOperationException("No read buffer.");
                while (true)
                {
                    int byteLength = await from.ReadAsync(readBuffer.AsMemory(0, readBuffer.Length)).ConfigureAwait(false);
                    if (byteLength <= 0)
                    {
                        // The server closed the stream: reading stops, nothing is reported.
                        instance?.Disconnect();
                        return;
                    }

                    if (disposed)
                    {
                        // Replaced while this read was on its way: its bytes belong to a dropped connection.
                        return;
                    }

                    byte[] data = new byte[byteLength];
                    Buffer.BlockCopy(readBuffer, 0, data, 0, byteLength);
                    OnReceived(data);
                }
            }
            catch (Exception e) when (IsOwnClose(e))
            {
                receivedData = null;
                receiveBuffer = null;
            }
            catch (IOException e)
            {
                // Reset or aborted by the network.
                LogFromPool("Error receiving TCP data: " + Describe(e));
                Disconnect();
            }
            catch (Exception e) when (e is PacketReadException or InvalidOperationException or InvalidDataException)
            {
                // The scan itself failed; reading on this half cannot go on safely.
                LogFromPool("Error receiving TCP data: " + e.Message);
                Disconnect();
            }
        }

        /// <summary>
        /// Scans one read; afterwards the accumulator holds only what is still unread: 0 to 3 bytes
        /// of a length, or one incomplete packet.
        /// </summary>
        internal void OnReceived(byte[] data)
        {
            Interlocked.Add(ref bytesScanned, data.Length);
            Packet accumulator = receivedData ?? throw new InvalidOperationException("No receive buffer.");
            if (awaitedBytes > 0 && accumulator.Length() + data.Length < awaitedBytes)
            {
                // Still inside one large packet: append only. Scanning (and snapshotting) the whole
                // buffer on every read would make assembling it quadratic.
                accumulator.Write(data);
                return;
            }

            awaitedBytes = 0;
            if (HandleData(data))
            {
                accumulator.Reset(true);
            }
            else
            {
                accumulator.DiscardRead();
                if (accumulator.Length() >= FrameReader.LengthSize)
                {
                    awaitedBytes = FrameReader.LengthSize
                        + BinaryPrimitives.ReadInt32LittleEndian(accumulator.ReadBytes(FrameReader.LengthSize, false));
                }
            }
        }

        /// <summary>
        /// Appends one read to the accumulator and queues every complete packet in it, in stream
        /// order. Returns whether the accumulator may be emptied (nothing unread is left).
        /// </summary>
        internal bool HandleData(byte[] _data)
        {
            Packet accumulator = receivedData ?? throw new InvalidOperationException("No receive buffer.");
            accumulator.SetBytes(_data);
            while (true)
            {
                FrameStatus status = FrameReader.TryCut(accumulator.UnreadBytes(), 1, MaxPacketLength, out int packetLength);
                if (status == FrameStatus.Incomplete)
                {
                    // 0 to 3 bytes of a length, or a packet still arriving: kept, length included.
                    break;
                }

                if (status == FrameStatus.Invalid)
                {
                    // A length of 0 or less (or past the limit): everything buffered goes.
                    accumulator.Reset(true);
                    break;
                }

                accumulator.ReadInt();
                byte[] packetBytes = accumulator.ReadBytes(packetLength);
                ThreadManager.ExecuteOnMainThread(() => HandlePacket(packetBytes));
            }

            return accumulator.UnreadLength() <= 0;
        }

        /// <summary>Main thread: reads the packet id and hands the packet to its handler.</summary>
        private static void HandlePacket(byte[] packetBytes)
        {
            using var packet = new Packet(packetBytes);
            int packetId = packet.ReadInt();
            if (!packetHandlers.TryGetValue(packetId, out PacketHandler? handler))
            {
                throw new InvalidDataException("No handler for packet id " + packetId);
            }

            handler(packet);
        }

        /// <summary>Ends reading on this half after a receive failure; the dropped socket is released.</summary>
        private void Disconnect()
        {
            instance?.Disconnect();
            TcpClient? dropped;
            lock (gate)
            {
                dropped = socket;
                socket = null;
                stream = null;
            }

            outgoing.Writer.TryComplete();
            receivedData = null;
            receiveBuffer = null;
            dropped?.Dispose();
        }

        /// <summary>
        /// A failure caused by this side closing the socket (a dispose, or the read side releasing
        /// it): the operation was aborted, or the socket was already gone when it started.
        /// </summary>
        private bool IsOwnClose(Exception e) => e switch
        {
            ObjectDisposedException => true,
            SocketException { SocketErrorCode: SocketError.OperationAborted or SocketError.Interrupted } => true,
            IOException { InnerException: SocketException { SocketErrorCode: SocketError.OperationAborted or SocketError.Interrupted } } => true,
            IOException or SocketException => disposed,
            _ => false,
        };

        /// <summary>The failure's text, led by the socket error code when the network gave one.</summary>
        private static string Describe(IOException e) =>
            e.InnerException is SocketException socketError ? socketError.SocketErrorCode + ": " + e.Message : e.Message;

        /// <summary>Main thread: a send that cannot start is logged and its packet is lost.</summary>
        private static void LogSendFailure(string why) =>
            Debug.Log(string.Format("Error sending data to server via TCP: {0}", why));

        private static void LogFromPool(string line) => MainThreadQueue.Enqueue(() => Debug.Log(line));
    }
}
