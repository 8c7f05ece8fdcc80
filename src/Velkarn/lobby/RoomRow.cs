using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace QuillonFamilyGames;

/// <summary>One displayed room row, copied from the table when the rows are built and bound to its press.</summary>
public sealed class RoomRow
{
    public long entryFee;

    /// <summary>The row's 0-based index.</summary>
    public long roomID;
    public long reward;
    public long player;
    public GameType roomType;
    public int sequenceCount;
    public int roomTime;
    public string boardType = "";

    /// <summary>The multiplayer panel the row belongs to; null on single-player rows.</summary>
    public MultiPlayerRoom? panel;

    public bool isShuffled => boardType == RoomTable.Shuffled;
}
