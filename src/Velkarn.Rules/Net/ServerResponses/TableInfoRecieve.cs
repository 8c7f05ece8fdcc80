using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.ServerResponses;

/// <summary>"find_room": matchmaking request for one table row.</summary>
public class TableInfoRecieve : ServerBase
{
    public PlayerData player = new();
    public string playerId = "";

    /// <summary>1-based table row.</summary>
    public long room_index;
    public int PlayerCount;
    public GameType game_type;

    /// <summary>Seconds per turn.</summary>
    public int room_time;
    public bool isShuffle;
}
