namespace QuillonFamilyGames;

/// <summary>Packet ids the client sends.</summary>
public enum ClientPackets
{
    welcomeReceived = 1,
    Jsonrecieve = 2,
}
