using QuillonFamilyGames;
using Velkarn.Rules.Json;

namespace Velkarn.Server.Connections;

/// <summary>Encodes the two server packets with the shared codec, so both ends agree byte for byte.</summary>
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

    public static byte[] Json(string json)
    {
        using var packet = new Packet((int)ServerPackets.Json);
        packet.Write(json);
        packet.WriteLength();
        return packet.ToArray();
    }

    /// <summary>A JSON packet holding the record's JSON form.</summary>
    public static byte[] Record(object record) => Json(RecordJson.ToJson(record));
}
