using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.ServerResponses;

/// <summary>Answer to "create_room" and "join_room".</summary>
public class PrivateCreatesuccess : ServerBase
{
    public bool success;

    /// <summary>The room code on success, the server's error text otherwise.</summary>
    public string msg = "";
    public int PlayerCount;
    public string entryfee = "";
    public GameType game_type;
    public int SequenceCount;
    public bool isAudioChat;

    /// <summary>Seconds per turn of the room, so a member's room info shows it; 0 from a server that does not say.</summary>
    public int room_time;
}
