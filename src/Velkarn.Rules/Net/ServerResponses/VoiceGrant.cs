namespace QuillonFamilyGames.ServerResponses;

/// <summary>
/// "voice_token": a member asks for a voice token of its room's channel for a login or a join of its account
/// (a new one per login); the server answers with the same fields and the token, or success false.
/// </summary>
public class VoiceGrant : ServerBase
{
    public string roomID = "";
    public string account = "";
    public string action = "";
    public string token = "";
    public bool success;
}
