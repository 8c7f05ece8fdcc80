/*
 * Carries voice chat for one login at a time. BeginLogin starts a background task that connects
 * and reads frames, and a second one that writes whatever the outbox holds. The owner must call
 * Pump regularly, since replies, failures and received audio take effect only there. Logout and
 * Lost both end in Close, while the pipeline with its devices and mute switches stays until
 * Dispose.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;
using Velkarn.Platform;
using Velkarn.Rules.Voice;

namespace QuillonFamilyGames;

/// <summary>
/// The voice layer over our voice relay: one TCP connection per login, tokens for the login and each join,
/// and the audio pipeline fed by the microphone and played to the speaker. Socket results are queued under
/// a lock and handled in <see cref="Pump"/> on the main thread.
/// </summary>
public sealed class NetVoiceLayer : IVoiceLayer, IDisposable
{
    readonly string host;
    readonly int port;
    readonly List<string> channels = new();
    /// <summary>
    /// Filled from socket tasks and emptied by Pump, so it is touched only under its own lock.
    /// </summary>
    readonly List<Action> pending = new();
    readonly Func<IVoiceSource?> openSource;
    readonly Func<IVoiceSink?> openSink;
    TcpClient? tcp;
    Channel<byte[]>? outbox;
    CancellationTokenSource? stop;
    Action<VoiceLoginState>? state;
    Action<string>? joinFailed;
    string? joining;
    /// <summary>
    /// Number of the current login. BeginLogin and Logout raise it, which turns actions still
    /// queued for an earlier login into no-ops.
    /// </summary>
    int session;

    public readonly VoicePipeline Pipeline;

    public NetVoiceLayer(string host, int port, Func<IVoiceSource?> openSource, Func<IVoiceSink?> openSink,
        int frameMs = VoicePipeline.DefaultFrameMs)
    {
        Pipeline = new VoicePipeline(frameMs);
        this.host = host;
        this.port = port;
        this.openSource = openSource;
        this.openSink = openSink;
    }

    public IReadOnlyList<string> Channels => channels;

    public bool InputMuted { get => Pipeline.InputMuted; set => Pipeline.InputMuted = value; }

    public bool OutputMuted { get => Pipeline.OutputMuted; set => Pipeline.OutputMuted = value; }

    /// <summary>
    /// Stays false until a login has been accepted, because the devices are opened only then.
    /// </summary>
    public bool HasDevice => Pipeline.Source != null && Pipeline.Sink != null;

    public void BeginLogin(string account, string displayName, string token, Action<VoiceLoginState> onState, Action<string> onFailed)
    {
        Close();
        int mine = ++session;
        state = onState;
        onState(VoiceLoginState.LoggingIn);
        stop = new CancellationTokenSource();
        // The token, queue and client are kept in locals because Close clears the fields and a
        // later login replaces them while this task may still be running.
        var cancel = stop.Token;
        // A full queue discards its oldest frame and TryWrite still succeeds, so the main thread
        // never waits on the network. With 10 ms packets, 64 frames are about 640 ms of speech.
        outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(64) { FullMode = BoundedChannelFullMode.DropOldest });
        var queue = outbox;
        var client = tcp = new TcpClient { NoDelay = true };
        // Queued before the connection exists, so the login frame is ahead of any join.
        queue.Writer.TryWrite(VoiceWire.Frame(VoiceFrameKind.Login, Encoding.UTF8.GetBytes(token)));
        _ = Task.Run(async () =>
        {
            try
            {
                await client.ConnectAsync(host, port, cancel).ConfigureAwait(false);
                var stream = await TransportSecurity.OpenAsync(client.GetStream(), host, cancel).ConfigureAwait(false);
                // Writing has its own task so that a quiet incoming stream does not hold up
                // outgoing frames. Its errors end it silently; the reading loop does the
                // reporting.
                _ = Task.Run(async () =>
                {
                    try
                    {
                        await foreach (var frame in queue.Reader.ReadAllAsync(cancel).ConfigureAwait(false))
                            await stream.WriteAsync(frame, cancel).ConfigureAwait(false);
                    }
                    catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
                    {
                    }
                }, cancel);
                while (await VoiceWire.ReadAsync(stream, cancel).ConfigureAwait(false) is { } frame)
                    Post(mine, () => Handle(frame.kind, frame.payload, onFailed));
                Post(mine, Lost);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException or InvalidDataException
                                          or System.Security.Authentication.AuthenticationException)
            {
                // Cancellation means Close was called on this side, which is not a failure to
                // report.
                if (!cancel.IsCancellationRequested)
                    Post(mine, () =>
                    {
                        onFailed(e.Message);
                        Lost();
                    });
            }
        }, cancel);
    }

    void Post(int mine, Action action)
    {
        lock (pending)
            pending.Add(() =>
            {
                // Checked when the action runs, not when it is queued: a frame posted by login 1
                // does nothing if Logout has since made the session 2.
                if (mine == session)
                    action();
            });
    }

    void Handle(VoiceFrameKind kind, byte[] payload, Action<string> loginFailed)
    {
        switch (kind)
        {
            case VoiceFrameKind.Login:
                // A first byte of 1 means accepted; otherwise the bytes after it are the reason as
                // text. Math.Min lets an empty payload give an empty reason instead of throwing.
                if (payload.Length > 0 && payload[0] == 1)
                {
                    OpenDevices();
                    state?.Invoke(VoiceLoginState.LoggedIn);
                }
                else
                {
                    loginFailed(Encoding.UTF8.GetString(payload.AsSpan(Math.Min(1, payload.Length))));
                    Lost();
                }
                break;
            case VoiceFrameKind.Join:
                // No channel name is read from the reply, so it is matched to the latest
                // BeginConnect. An accepted join replaces the previous channel, leaving at most
                // one in the list.
                if (payload.Length > 0 && payload[0] == 1 && joining != null)
                {
                    channels.Clear();
                    channels.Add(joining);
                }
                else
                    joinFailed?.Invoke(Encoding.UTF8.GetString(payload.AsSpan(Math.Min(1, payload.Length))));
                joining = null;
                break;
            // The first four bytes are the speaking member's id, little-endian, and the rest is
            // one Opus packet: 84 bytes carry 80 of sound. A frame with only an id is ignored.
            case VoiceFrameKind.Audio when payload.Length > 4:
                Pipeline.Receive(BinaryPrimitives.ReadInt32LittleEndian(payload), payload[4..]);
                break;
            case VoiceFrameKind.Leave when payload.Length >= 4:
                Pipeline.Forget(BinaryPrimitives.ReadInt32LittleEndian(payload));
                break;
        }
    }

    void OpenDevices()
    {
        try
        {
            // Devices left open by an earlier login are reused. A failure to open is only logged,
            // so the login still completes.
            Pipeline.Source ??= openSource();
            Pipeline.Sink ??= openSink();
        }
        catch (Exception e)
        {
            Debug.LogError("Voice chat: could not open the sound devices: " + e.Message);
        }
        if (Pipeline.Source == null || Pipeline.Sink == null)
            Debug.Log("Voice chat: no sound device; the room carries on without voice.");
    }

    void Lost()
    {
        channels.Clear();
        Close();
        // The field is cleared before the callback runs, so a callback that logs in again keeps
        // its new state handler, and a second Lost notifies nobody.
        var s = state;
        state = null;
        s?.Invoke(VoiceLoginState.LoggedOut);
    }

    public void BeginConnect(string channel, string token, Action<string> onFailed)
    {
        joining = channel;
        joinFailed = onFailed;
        // The outbox is null without a login, which reports the failure at once; a refusal by the
        // relay arrives later through Pump.
        if (outbox == null || !outbox.Writer.TryWrite(VoiceWire.Frame(VoiceFrameKind.Join, Encoding.UTF8.GetBytes(token))))
            onFailed("not connected to the voice service");
    }

    public void Disconnect(string channel)
    {
        if (channels.Remove(channel))
            outbox?.Writer.TryWrite(VoiceWire.Frame(VoiceFrameKind.Leave, ReadOnlySpan<byte>.Empty));
    }

    public void Logout()
    {
        session++;
        channels.Clear();
        Close();
        var s = state;
        state = null;
        s?.Invoke(VoiceLoginState.LoggedOut);
    }

    /// <summary>Handles what the socket brought, sends the microphone's packets and plays the others' audio.</summary>
    public void Pump(double seconds)
    {
        List<Action> actions;
        lock (pending)
        {
            // Copied so that handlers run outside the lock; anything posted meanwhile waits for
            // the next call.
            actions = new List<Action>(pending);
            pending.Clear();
        }
        foreach (var action in actions)
            action();
        // Runs after the handlers, so a join accepted in this call already sends. Without a
        // channel the microphone is not read.
        if (channels.Count > 0 && outbox != null)
            foreach (var opus in Pipeline.CaptureFor(seconds))
                outbox.Writer.TryWrite(VoiceWire.Frame(VoiceFrameKind.Audio, opus));
        // Called even without a channel, because it also advances the clock that Receive measures
        // jitter against.
        Pipeline.Play(seconds);
    }

    void Close()
    {
        // Cancelling comes before the client is disposed, so the error this causes in the reading
        // task is recognised as deliberate. Repeated calls do nothing, as each field is null by
        // then.
        stop?.Cancel();
        stop?.Dispose();
        stop = null;
        outbox?.Writer.TryComplete();
        outbox = null;
        tcp?.Dispose();
        tcp = null;
    }

    public void Dispose()
    {
        Logout();
        Pipeline.Dispose();
    }
}
