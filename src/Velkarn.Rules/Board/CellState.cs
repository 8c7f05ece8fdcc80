namespace QuillonFamilyGames.Sequence.SequenceBoardIdentification;

/// <summary>State of one board cell. The values are fixed: win states are team + 4 and states travel as numbers.</summary>
public enum CellState
{
    Empty = 0,
    Team1 = 1,
    Team2 = 2,
    Team3 = 3,
    Team4 = 4,
    Team1Win = 5,
    Team2Win = 6,
    Team3Win = 7,
    Team4Win = 8,
    CORNER = 9,
}
