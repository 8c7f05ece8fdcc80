using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Rules.Replay;

/// <summary>
/// A finished match as it was dealt and played: enough for the engine to play it again, turn by turn, and for
/// the history list to describe it. Stored as one JSON document (<see cref="MatchRecordJson"/>).
/// </summary>
public sealed class MatchRecord
{
    /// <summary>The document form this build writes and reads.</summary>
    public const int CurrentVersion = 1;

    public int Version = CurrentVersion;

    /// <summary>"offline", "online" or "private".</summary>
    public string Mode = "offline";

    /// <summary>When the match ended, Unix milliseconds (UTC).</summary>
    public long EndedAtUnixMs;

    public GameType Format;

    public int SequencesRequired = 1;

    /// <summary>The board was the shuffled layout rather than the standard one.</summary>
    public bool ShuffledBoard;

    /// <summary>The 100 card names, row-major.</summary>
    public List<string> Layout = new();

    public List<RecordedSeat> Seats = new();

    /// <summary>The undealt deck after the deal, top first.</summary>
    public List<string> Deck = new();

    /// <summary>Every turn in order, the last one the turn of the outcome.</summary>
    public List<RecordedTurn> Turns = new();

    public RecordedOutcome Outcome = new();

    /// <summary>The seat of the player who kept this record; -1 when none (a spectator or a tool).</summary>
    public int LocalSeat = -1;

    /// <summary>Coins won by the local player (0 when none).</summary>
    public long Prize;
}

/// <summary>A seat as dealt.</summary>
public sealed class RecordedSeat
{
    public string Name = "";
    public string PlayerId = "";
    public CellState Team;
    public bool IsBot;
    public string Avatar = "";

    /// <summary>The hand dealt to the seat.</summary>
    public List<string> Hand = new();
}

public enum RecordedPlayKind
{
    Place,
    Remove,
    Pass,

    /// <summary>The turn ran out with no play.</summary>
    Timeout,
}

/// <summary>One turn: an optional dead-card exchange, then the placement, removal, pass or timeout.</summary>
public sealed class RecordedTurn
{
    public int Seat;

    /// <summary>The dead card given up first, or "".</summary>
    public string DeadCard = "";

    /// <summary>The card drawn for the dead card ("" when the deck was empty).</summary>
    public string Replacement = "";

    public RecordedPlayKind Kind;
    public string Card = "";
    public int Row;
    public int Column;

    /// <summary>The card drawn after the play, or "".</summary>
    public string Drawn = "";

    public bool HasExchange => DeadCard.Length > 0;
}

public enum RecordedOutcomeKind
{
    /// <summary>Stopped before a result (the player left): replays as far as it goes.</summary>
    Unfinished,
    Win,
    Draw,

    /// <summary>Everyone else left: the rules did not decide it.</summary>
    Abandoned,
}

public sealed class RecordedOutcome
{
    public RecordedOutcomeKind Kind;

    /// <summary>The winning team, Empty for a draw.</summary>
    public CellState Winner;

    public int Sequences;

    /// <summary>The number of the turn (from 1) on which the match was decided; 0 when unfinished.</summary>
    public int Turn;
}
