using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The side that runs the match, as the match table sees it: what the seats and the clock know now, and
/// where the local player's plays go. The offline screen gives the room host on the device; the online
/// screen gives the game server, whose relays change the board.
/// </summary>
public interface IMatchSource
{
    /// <summary>The local player's team, as the seat views know it.</summary>
    CellState LocalTeam { get; }

    /// <summary>The local player's hand as seat 0 holds it; none for a spectator.</summary>
    List<string>? LocalHand { get; }

    /// <summary>Cards left in the deck, as last reported by the clock.</summary>
    int DeckCount { get; }

    /// <summary>Server id of the player whose turn it is.</summary>
    string CurrentTurnToken { get; }

    /// <summary>The teams of the match, for the possible-win search.</summary>
    List<CellState> Teams();

    /// <summary>The sequence count per team, shared with the controller that decides the match.</summary>
    Dictionary<CellState, int> SequenceCounts { get; }

    /// <summary>The seats per team, in order of first appearance, for the side panels.</summary>
    Dictionary<CellState, List<PlayerData>> TeamData();

    /// <summary>The hands this screen knows of every seated player.</summary>
    List<List<string>> AllHands();

    /// <summary>The wild-card counts where a local referee keeps them; none where the table counts for itself.</summary>
    WildCardAllowance? WildCards { get; }

    /// <summary>True where the table lays out its own board at the start; false where the board arrives later.</summary>
    bool LaysOutBoardAtStart { get; }

    /// <summary>What a press on the board or the hand out of turn says.</summary>
    string NotYourTurnText { get; }

    /// <summary>The room information's line about the bots ("" where there is none), placed right under the mode.</summary>
    string BotsLine { get; }

    /// <summary>After every sequence scan: where the screen decides the match itself, it does so now.</summary>
    void SequencesScanned();

    /// <summary>After each redraw of the local hand, with its size and how many of its cards are dead.</summary>
    void HandShown(int size, int dead);

    void SendPlay(MadePlay play);

    void SendRemoval(ChipRemove play);

    void SendReplace(DeadCardReplace rec);
}
