using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.ServerResponses;

/// <summary>"serverid" and "check_room": the player's identity and the room the server still seats them in.</summary>
public class AssignServerId : ServerBase
{
    public string playerId = "";
    public string roomID = "";
    public bool success;
    public bool isPrivate;
    public int PlayerCount;

    /// <summary>Entry fee in coins, as decimal text.</summary>
    public string entryfee = "";
    public GameType game_type;
    public int SequenceCount;
    public bool isRoomInloop;
}
