using System.Buffers.Binary;
using QuillonFamilyGames;

namespace Velkarn.LoadTest;

/// <summary>The game's framing for the simulated clients: sends through the shared codec, cuts frames by hand.</summary>
public static class WireCodec
{
    public static byte[] ClientPacket(ClientPackets id, int clientId, string text)
    {
        using var packet = new Packet((int)id);
        packet.Write(clientId);
        packet.Write(text);
        packet.WriteLength();
        return packet.ToArray();
    }

    /// <summary>One server frame: packet id, the welcome's client id (else 0), and the text's bytes (one per character).</summary>
    public delegate void FrameHandler(int packetId, int extra, ReadOnlySpan<byte> text);

    /// <summary>Cuts complete server frames from buffer[0..count]; returns the bytes consumed.</summary>
    public static int Cut(byte[] buffer, int count, FrameHandler onFrame)
    {
        int offset = 0;
        while (count - offset >= 4)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset));
            if (length < 4 || length > buffer.Length - 4)
            {
                throw new InvalidDataException($"server sent a frame of {length} bytes");
            }

            if (count - offset - 4 < length)
            {
                break;
            }

            ReadOnlySpan<byte> body = buffer.AsSpan(offset + 4, length);
            int id = BinaryPrimitives.ReadInt32LittleEndian(body);
            int textLength = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
            ReadOnlySpan<byte> text = body.Slice(8, textLength);
            int extra = id == 1 ? BinaryPrimitives.ReadInt32LittleEndian(body[(8 + textLength)..]) : 0;
            onFrame(id, extra, text);
            offset += 4 + length;
        }

        return offset;
    }
}
