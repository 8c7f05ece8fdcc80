namespace QuillonFamilyGames.QuillonData;

/// <summary>Game number used by the web API.</summary>
public enum GameName
{
    Sequence = 4,
}
