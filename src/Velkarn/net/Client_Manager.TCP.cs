using System.Buffers.Binary;
using System.Net.Sockets;
using Velkarn.Platform;

namespace QuillonFamilyGames;

public partial class Client_Manager
{
    /// <summary>
    /// One connection attempt and its stream. Connect and read completions run on pool threads and
    /// only cut packets out of the stream and queue them for the main thread; sends come from the
    /// main thread.
    /// </summary>
    public class TCP
    {
        /// <summary>
        /// Largest packet length accepted. A length above it can only come from a broken stream:
        /// waiting for that many bytes would swallow every packet behind it, so it is dropped like
        /// a length of 0.
        /// </summary>
        internal const int MaxPacketLength = 1 << 20;

        private long bytesScanned;

        /// <summary>Bytes taken off the stream so far; lets a caller know a read has been scanned.</summary>
        internal long BytesScanned => Interlocked.Read(ref bytesScanned);

        /// <summary>The connect-and-read work of this half; ends when reading stops for any reason.</summary>
        internal Task Receiving { get; private set; } = Task.CompletedTask;

        public TcpClient? socket;
        public NetworkStream? stream;
        public Packet? receivedData;
        public byte[]? receiveBuffer;

        // Bytes the incomplete packet at the front of the accumulator needs, length included; 0 when none.
        private int awaitedBytes;

        // Guards socket and stream: a receive failure clears them on a pool thread while the main
        // thread may be sending.
        private readonly object gate = new();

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
                Receiving = ConnectCallback(client, client.ConnectAsync(owner.ip, owner.port));
            }
            catch (Exception e)
            {
                Debug.Log(e.Message);
            }
        }

        /// <summary>
        /// Starts an asynchronous write of the whole packet. No socket: dropped silently. A socket
        /// still connecting, or a write that cannot start: logged, and the packet is lost.
        /// </summary>
        public void SendData(Packet _packet)
        {
            try
            {
                TcpClient? current;
                NetworkStream? open;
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
                    throw new InvalidOperationException("The connection to the server is not open.");
                }

                Task write = open.WriteAsync(_packet.ToArray(), 0, _packet.Length());
                if (!write.IsCompletedSuccessfully)
                {
                    // Fire and forget; only keep a failed write from surfacing as an unobserved exception.
                    _ = write.ContinueWith(
                        static t => _ = t.Exception,
                        CancellationToken.None,
                        TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
                        TaskScheduler.Default);
                }
            }
            catch (Exception e)
            {
                Debug.Log(string.Format("Error sending data to server via TCP: {0}", e.Message));
            }
        }

        private async Task ConnectCallback(TcpClient client, Task connecting)
        {
            try
            {
                await connecting.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                LogFromPool("Error connecting to server via TCP: " + e.Message);
            }

            NetworkStream connected;
            try
            {
                if (!client.Connected)
                {
                    return;
                }

                connected = client.GetStream();
            }
            catch (Exception)
            {
                return;
            }

            lock (gate)
            {
                stream = connected;
            }

            receivedData = new Packet();
            await ReceiveCallback(connected).ConfigureAwait(false);
        }

        private async Task ReceiveCallback(NetworkStream from)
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

                    byte[] data = new byte[byteLength];
                    Buffer.BlockCopy(readBuffer, 0, data, 0, byteLength);
                    OnReceived(data);
                }
            }
            catch (Exception e)
            {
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
                if (accumulator.Length() >= 4)
                {
                    awaitedBytes = 4 + BinaryPrimitives.ReadInt32LittleEndian(accumulator.ReadBytes(4, false));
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
            while (accumulator.UnreadLength() >= 4)
            {
                int packetLength = accumulator.ReadInt();
                if (packetLength <= 0 || packetLength > MaxPacketLength)
                {
                    accumulator.Reset(true);
                    break;
                }

                if (packetLength > accumulator.UnreadLength())
                {
                    accumulator.Reset(false);
                    break;
                }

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

            receivedData = null;
            receiveBuffer = null;
            dropped?.Dispose();
        }

        private static void LogFromPool(string line) => MainThreadQueue.Enqueue(() => Debug.Log(line));
    }
}
