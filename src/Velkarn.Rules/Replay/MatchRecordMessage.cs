using QuillonFamilyGames.ServerResponses;

namespace Velkarn.Rules.Replay;

/// <summary>
/// The finished match's record, sent by the game server to each player still at the table once the result is
/// known: every hand included, since nothing is secret any more. <see cref="record"/> is the record's JSON
/// document, its local seat set to the receiver's.
/// </summary>
public sealed class MatchRecordMessage : ServerBase
{
    public string roomId = "";
    public string record = "";
}
