using System.Buffers.Binary;

namespace Velkarn.Rules.Voice;

/// <summary>Kinds of voice frames. Each frame is a 4-byte little-endian length of what follows, the kind byte, then the payload.</summary>
public enum VoiceFrameKind : byte
{
    /// <summary>Client: a login token the game server issued. Service: 1 = accepted, 0 = refused, then the reason.</summary>
    Login = 1,
    /// <summary>Client: a join token the game server issued for the channel it names. Service: as for a login.</summary>
    Join = 2,
    /// <summary>Client: one Opus packet (10 or 20 ms). Service: the sender's 4-byte member number, then the packet.</summary>
    Audio = 3,
    /// <summary>Client: leave the channel. Service: a member (4-byte number) left the caller's channel.</summary>
    Leave = 4,
}

public static class VoiceWire
{
    public const int MaxFrame = 4096;
    public const int SampleRate = 48000;
    public const int FrameSamples = SampleRate / 50;

    public static byte[] Frame(VoiceFrameKind kind, ReadOnlySpan<byte> payload)
    {
        var bytes = new byte[5 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, payload.Length + 1);
        bytes[4] = (byte)kind;
        payload.CopyTo(bytes.AsSpan(5));
        return bytes;
    }

    public static byte[] Reply(VoiceFrameKind kind, bool ok, string reason = "")
    {
        var text = System.Text.Encoding.UTF8.GetBytes(reason);
        var payload = new byte[1 + text.Length];
        payload[0] = ok ? (byte)1 : (byte)0;
        text.CopyTo(payload, 1);
        return Frame(kind, payload);
    }

    public static byte[] Member(VoiceFrameKind kind, int member, ReadOnlySpan<byte> rest)
    {
        var payload = new byte[4 + rest.Length];
        BinaryPrimitives.WriteInt32LittleEndian(payload, member);
        rest.CopyTo(payload.AsSpan(4));
        return Frame(kind, payload);
    }

    /// <summary>Reads one frame; null at the end of the stream. A length outside 1..MaxFrame is a broken peer.</summary>
    public static async Task<(VoiceFrameKind kind, byte[] payload)?> ReadAsync(Stream stream, CancellationToken cancel)
    {
        var head = new byte[4];
        if (!await FillAsync(stream, head, cancel).ConfigureAwait(false))
            return null;
        int length = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (length < 1 || length > MaxFrame)
            throw new InvalidDataException("voice frame of " + length + " bytes");
        var body = new byte[length];
        if (!await FillAsync(stream, body, cancel).ConfigureAwait(false))
            return null;
        return ((VoiceFrameKind)body[0], body[1..]);
    }

    static async Task<bool> FillAsync(Stream stream, byte[] buffer, CancellationToken cancel)
    {
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), cancel).ConfigureAwait(false);
            if (n <= 0)
                return false;
            filled += n;
        }
        return true;
    }
}
