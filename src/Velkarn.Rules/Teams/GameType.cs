namespace QuillonFamilyGames.Sequence.SequenceBoardIdentification;

/// <summary>Match format; travels and is stored as its number.</summary>
public enum GameType
{
    NotDefined = 0,
    Two_player = 1,
    Three_player = 2,
    Four_player = 3,
    TwoVsTwo = 4,
    TwoVsTwoVsTwo = 5,
    Two_Vs_Two_Vs_Two_Vs_Two = 6,
    ThreeVsThree = 7,
    FourVsFour = 8,
}
