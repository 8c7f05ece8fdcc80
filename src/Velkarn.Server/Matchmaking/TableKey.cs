using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Server.Matchmaking;

/// <summary>Players are matched only with others who asked for exactly the same table.</summary>
public readonly record struct TableKey(long RoomIndex, int Seats, GameType Format, int TurnSeconds, bool Shuffled);
