using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.ServerResponses;

/// <summary>A seat of a match: the player, the hand, the team and whether a bot plays it.</summary>
public class PlayerData : CommonPlayerData
{
    public List<string> playerCards = new();
    public CellState PlayerTeam = CellState.Empty;
    public bool isBot;

    /// <summary>
    /// The avatar the seat's player chose, so every screen shows the same picture for it; 0 (a record from
    /// a client that does not send it) leaves the picture to the seat number.
    /// </summary>
    public int avatarId;

    /// <summary>How a bot seat plays (a <c>BotLevel</c> number: 0 Easy, 1 Normal, 2 Hard); ignored for people.</summary>
    public int botLevel;
}
