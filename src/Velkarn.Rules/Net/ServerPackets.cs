namespace QuillonFamilyGames;

/// <summary>Packet ids the game server sends.</summary>
public enum ServerPackets
{
    welcome = 1,
    Json = 2,
}
