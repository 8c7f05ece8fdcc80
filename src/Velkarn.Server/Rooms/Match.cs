using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Server.Rooms;

/// <summary>
/// The authoritative match of one room: the shared match engine on the room's layout (one standard
/// layout for every room that is not shuffled). Whose turn it is belongs to the room.
/// </summary>
public sealed class Match(GameType format, int sequenceCount, IReadOnlyList<PlayerData> seats, bool shuffled, Random rng,
    IReadOnlyList<string>? deckTop = null)
    : MatchEngine(format, sequenceCount, seats, shuffled ? BoardLayout.Shuffled(rng) : SequenceCards.StandardBoard, rng, deckTop);
