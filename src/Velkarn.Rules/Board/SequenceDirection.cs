namespace QuillonFamilyGames.Sequence;

/// <summary>The four line directions tested from a start cell, in test order.</summary>
public enum SequenceDirection
{
    Row,
    Column,
    DownRight,
    DownLeft,
}
