using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>Handlers of the two packets the server sends; they run on the main thread.</summary>
public static class ClientHandle
{
    /// <summary>Greeting and client id: keep the id and answer with it and the player's identity.</summary>
    public static void Welcome(Packet _packet)
    {
        string msg = _packet.ReadString();
        int myId = _packet.ReadInt();

        Debug.Log("Message from server: " + msg);
        Client_Manager owner = Client_Manager.instance ?? throw new InvalidOperationException("There is no connection object.");
        owner.myId = myId;
        ClientSend.WelcomeReceived();
    }

    /// <summary>One JSON message: routed by its type; a message without a type is ignored.</summary>
    public static void JsonFileHandle(Packet _packet)
    {
        string rawJson = _packet.ReadString();
        ServerBase message = RecordJson.FromJson<ServerBase>(rawJson);
        Debug.Log("Json received :: " + message.type);
        if (!string.IsNullOrEmpty(message.type))
        {
            ServerResponseHandler.CheckAndCallResponseMethod(message.type, rawJson);
        }
    }
}
