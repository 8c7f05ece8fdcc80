using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>Where the voice chat manager gets its tokens: the game server, which signs them for the room's members.</summary>
public interface IVoiceTokenSource
{
    /// <summary>Asks for a login or join token of the room's channel for <paramref name="account"/>; the answer comes
    /// on the main thread, null when the server refused.</summary>
    void Request(string roomId, string account, string action, Action<string?> answer);
}

/// <summary>Asks the game server over the game connection ("voice_token") and hands each answer to its request.</summary>
public sealed class GameServerVoiceTokens : IVoiceTokenSource
{
    readonly Dictionary<(string account, string action), Action<string?>> waiting = new();

    public void Request(string roomId, string account, string action, Action<string?> answer)
    {
        // Registered at each request: a test host may have emptied the table since the last one.
        ServerResponseHandler.AddServerResposeListner1(MessageTypes.voice_token, OnGrant);
        waiting[(account, action)] = answer;
        ServerSendData.sendJson(new VoiceGrant
        {
            type = MessageTypes.voice_token, ConnectionId = LocalPlayer.serverID, roomID = roomId, account = account, action = action,
        });
    }

    void OnGrant(string rawJson)
    {
        VoiceGrant grant;
        try
        {
            grant = RecordJson.FromJson<VoiceGrant>(rawJson);
        }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogError("Voice chat: unreadable voice token answer: " + e.Message);
            return;
        }
        if (!waiting.Remove((grant.account ?? "", grant.action ?? ""), out var answer))
            return;
        answer(grant.success && !string.IsNullOrEmpty(grant.token) ? grant.token : null);
    }
}
