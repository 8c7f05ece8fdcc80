namespace QuillonFamilyGames;

/// <summary>Handles one received packet whose id has already been read.</summary>
public delegate void PacketHandler(Packet _packet);
