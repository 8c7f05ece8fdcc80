using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Rules.Replay;

/// <summary>The whole table at one point of a replay: after the deal (turn 0) or after a turn.</summary>
public sealed class ReplayFrame
{
    /// <summary>0 for the deal, else the turn just played (from 1).</summary>
    public required int Turn { get; init; }

    /// <summary>The turn that led here; null for the deal.</summary>
    public required RecordedTurn? Play { get; init; }

    /// <summary>Cell states, row-major.</summary>
    public required CellState[] Cells { get; init; }

    public required string[][] Hands { get; init; }

    /// <summary>The undealt deck, top first.</summary>
    public required string[] Deck { get; init; }

    /// <summary>Completed sequences of each team (Team1 first).</summary>
    public required int[] TeamSequences { get; init; }

    public required MatchOutcome Outcome { get; init; }

    /// <summary>A sequence was completed on this turn.</summary>
    public bool MadeSequence { get; init; }
}
