using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Server.Rooms;

/// <summary>The fixed parameters of a room, checked before the room is made.</summary>
public sealed record RoomSettings(
    string Code,
    bool IsPrivate,
    GameType Format,
    int Seats,
    int TurnSeconds,
    bool Shuffled,
    int SequenceCount,
    string EntryFee,
    bool AudioChat,
    string AdminId,
    bool SpectatorVoice = false);
