using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Identity;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>The one way to send a JSON message to the game server; main thread only.</summary>
public static class ServerSendData
{
    /// <summary>Sends a prepared JSON text with the client id in front.</summary>
    public static void sendJson(string rawJson)
    {
        var packet = new Packet((int)ClientPackets.Jsonrecieve);
        try
        {
            packet.Write(Client_Manager.instance?.myId ?? 0);
            packet.Write(rawJson);
            ClientSend.SendTCPData(packet);
        }
        finally
        {
            packet.Dispose();
        }
    }

    /// <summary>Sends a record as its JSON text.</summary>
    public static void sendJson(object data)
    {
        string rawJson = RecordJson.ToJson(data);
        Debug.Log("Json sent :: " + LogRedaction.HideSecrets(rawJson));
        sendJson(rawJson);
    }

    /// <summary>
    /// Sends a room-scoped record: its type is the literal followed directly by the room code, the
    /// current room's unless another is named (leaving a remembered room from the main menu).
    /// </summary>
    public static void SendToRoom(string type, ServerBase record, string? roomCode = null)
    {
        record.type = MessageTypes.WithRoom(type, roomCode ?? LocalVariable.RoomID);
        sendJson((object)record);
    }

    /// <summary>"ADD_SERVER_ID": the player's id with the token that proves it.</summary>
    public static void SendServerId() =>
        sendJson(new AddServerId { type = MessageTypes.ADD_SERVER_ID, ConnectionId = LocalPlayer.serverID, token = LocalPlayer.playerToken });
}
