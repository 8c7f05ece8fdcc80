namespace QuillonFamilyGames.ServerResponses;

/// <summary>
/// "rematch_state": where the room's rematch offer stands, sent only to players who asked about it. While
/// <see cref="open"/> it lists who accepted; once closed, <see cref="msg"/> says why (empty when the new
/// match was dealt: its start message follows).
/// </summary>
public class RematchState : ServerBase
{
    public string roomID = "";
    public bool open;
    public bool dealt;
    public List<string> accepted = new();
    public int secondsLeft;
    public string msg = "";
}
