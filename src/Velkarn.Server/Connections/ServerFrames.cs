using System.Buffers.Binary;
using QuillonFamilyGames;
using Velkarn.Rules.Json;

namespace Velkarn.Server.Connections;

/// <summary>
/// Encodes the two server packets. The bytes are exactly those of the shared <see cref="Packet"/>
/// codec (tests hold them together). Records on the relay path go through <see cref="Encode"/>:
/// JSON bytes straight into a pooled frame, with no text and no array of their own.
/// </summary>
public static class ServerFrames
{
    public static byte[] Welcome(string greeting, int clientId)
    {
        using var packet = new Packet((int)ServerPackets.welcome);
        packet.Write(greeting);
        packet.Write(clientId);
        packet.WriteLength();
        return packet.ToArray();
    }

    /// <summary>length | packet id 2 | character count | one byte per character ('?' above 0x7F).</summary>
    public static byte[] Json(string json)
    {
        var frame = new byte[12 + json.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, 8 + json.Length);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), (int)ServerPackets.Json);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), json.Length);
        Span<byte> text = frame.AsSpan(12);
        if (System.Text.Ascii.FromUtf16(json, text, out _) != System.Buffers.OperationStatus.Done)
        {
            for (int i = 0; i < json.Length; i++)
            {
                text[i] = json[i] < 0x80 ? (byte)json[i] : (byte)'?';
            }
        }

        return frame;
    }

    /// <summary>A JSON packet holding the record's JSON form.</summary>
    public static byte[] Record(object record) => Json(RecordJson.ToJson(record));

    /// <summary>The same bytes as <see cref="Record"/>, in a pooled array to dispose once queued.</summary>
    public static PooledFrame Encode(object record)
    {
        ReadOnlySpan<byte> utf8 = RecordJson.ToUtf8(record);
        if (System.Text.Ascii.IsValid(utf8))
        {
            byte[] array = System.Buffers.ArrayPool<byte>.Shared.Rent(12 + utf8.Length);
            BinaryPrimitives.WriteInt32LittleEndian(array, 8 + utf8.Length);
            BinaryPrimitives.WriteInt32LittleEndian(array.AsSpan(4), (int)ServerPackets.Json);
            BinaryPrimitives.WriteInt32LittleEndian(array.AsSpan(8), utf8.Length);
            utf8.CopyTo(array.AsSpan(12));
            return new PooledFrame(array, 12 + utf8.Length, pooled: true);
        }

        // A name beyond ASCII: the wire counts UTF-16 characters, so go through the text (rare).
        byte[] frame = Json(System.Text.Encoding.UTF8.GetString(utf8));
        return new PooledFrame(frame, frame.Length, pooled: false);
    }
}
