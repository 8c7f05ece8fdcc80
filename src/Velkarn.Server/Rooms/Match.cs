using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Rooms;

/// <summary>
/// The authoritative match of one room: the shared match engine on the room's layout. Whose turn it is
/// belongs to the room.
/// </summary>
public sealed class Match(GameType format, int sequenceCount, IReadOnlyList<PlayerData> seats, bool shuffled, Random rng,
    IReadOnlyList<string>? deckTop = null)
    : MatchEngine(format, sequenceCount, seats, shuffled ? BoardLayout.Shuffled(rng) : BoardLayout.Standard(), rng, deckTop);
