using System.Buffers.Binary;
using QuillonFamilyGames;
using Velkarn.Rules.Json;

namespace Velkarn.Server.Connections;

/// <summary>
/// Encodes the two server packets. The bytes are exactly those of the shared <see cref="Packet"/>
/// codec (a test holds the two together); the JSON packet is written straight into one array
/// because it is the server's hottest allocation.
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
}
