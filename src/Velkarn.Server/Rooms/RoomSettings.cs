using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Server.Rooms;

/// <summary>The fixed parameters of a room, checked before the room is made. <see cref="Table"/> is the
/// matchmaking table that gathers a matchmade room's players; a private room has none.</summary>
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
    bool SpectatorVoice = false,
    Velkarn.Server.Matchmaking.TableKey? Table = null);
