using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.ServerResponses;

/// <summary>"create_room": the admin's room settings.</summary>
public class CreatePrivateRoom : ServerBase
{
    public string playerId = "";
    public PlayerData player = new();
    public int PlayerCount;

    /// <summary>Entry fee in coins, as decimal text.</summary>
    public string entryfee = "";
    public GameType game_type;
    public int room_time;
    public int SequenceCount;
    public bool isAudioChat;

    /// <summary>The admin lets spectators into the room's voice chat too (with voice chat on); absent from older clients, so off.</summary>
    public bool spectatorVoice;
}
