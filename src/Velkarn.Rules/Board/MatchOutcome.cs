using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames.Sequence;

/// <summary>Result of the win and draw decision after a placement.</summary>
public sealed class MatchOutcome
{
    public static readonly MatchOutcome Continue = new(MatchOutcomeKind.None, CellState.Empty, 0);
    public static readonly MatchOutcome Drawn = new(MatchOutcomeKind.Draw, CellState.Empty, 0);

    public readonly MatchOutcomeKind Kind;

    /// <summary>The winning team; Empty unless Kind is Win.</summary>
    public readonly CellState Winner;

    /// <summary>The winner's sequence count.</summary>
    public readonly int SequenceCount;

    public MatchOutcome(MatchOutcomeKind kind, CellState winner, int sequenceCount)
    {
        Kind = kind;
        Winner = winner;
        SequenceCount = sequenceCount;
    }

    public bool IsOver => Kind != MatchOutcomeKind.None;

    /// <summary>The win dialog text, e.g. "Team2 won the game with sequence count = 2".</summary>
    public string WinText => Winner + " won the game with sequence count = " + SequenceCount;
}
