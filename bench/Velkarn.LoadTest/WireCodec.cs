using System.Buffers.Binary;
using QuillonFamilyGames;
using Velkarn.Rules.Net;

namespace Velkarn.LoadTest;

/// <summary>The game's framing for the simulated clients: sends through the shared codec, cuts with the shared frame cutter.</summary>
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

    // A server packet holds at least its id and a text count.
    private const int MinServerFrame = 8;

    /// <summary>The largest frame a client takes; a real client reads frames up to this size.</summary>
    public const int MaxServerFrame = 1 << 20;

    /// <summary>
    /// Cuts complete server frames from buffer[0..count]; returns the bytes consumed. A frame larger than the
    /// read buffer but within what a client takes (a finished match's record) is not handed on: its whole
    /// length goes to <paramref name="skip"/>, for the caller to pass over as it arrives.
    /// </summary>
    public static int Cut(byte[] buffer, int count, FrameHandler onFrame, out int skip)
    {
        int offset = 0;
        skip = 0;
        while (true)
        {
            FrameStatus status = FrameReader.TryCut(buffer.AsSpan(offset, count - offset), MinServerFrame,
                buffer.Length - FrameReader.LengthSize, out int length);
            if (status == FrameStatus.Invalid && length > buffer.Length - FrameReader.LengthSize && length <= MaxServerFrame)
            {
                skip = FrameReader.LengthSize + length;
                return offset;
            }

            if (status == FrameStatus.Invalid)
            {
                throw new InvalidDataException($"server sent a frame of {length} bytes");
            }

            if (status == FrameStatus.Incomplete)
            {
                return offset;
            }

            ReadOnlySpan<byte> body = buffer.AsSpan(offset + FrameReader.LengthSize, length);
            int id = BinaryPrimitives.ReadInt32LittleEndian(body);
            int textLength = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
            int after = id == (int)ServerPackets.welcome ? 4 : 0;
            if (textLength < 0 || textLength > length - 8 - after)
            {
                throw new InvalidDataException($"server sent a text of {textLength} bytes in a frame of {length}");
            }

            ReadOnlySpan<byte> text = body.Slice(8, textLength);
            int extra = after > 0 ? BinaryPrimitives.ReadInt32LittleEndian(body[(8 + textLength)..]) : 0;
            onFrame(id, extra, text);
            offset += FrameReader.LengthSize + length;
        }
    }
}
