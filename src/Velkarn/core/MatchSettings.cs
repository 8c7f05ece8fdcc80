using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

/// <summary>
/// The match the lobby sets up and the match screens play, in one game: the room and its code, the format
/// and seat count, the entry fee and prize, the turn time, the sequences to win, the board shuffle, the play
/// mode (single player, quick play, a friends' room, watching) and voice chat. Reached through
/// <see cref="LocalVariable"/>, which starts it with its other run values.
/// </summary>
public sealed class MatchSettings
{
    internal bool isAudioChatEnabled;
    internal long RoomReward;
    internal long RoomEntryFee;
    internal long PlayerCnt;
    internal GameType Current_Game_type;
    internal int SequenceCount;
    internal int RoomTime;
    internal bool isBoardShuffled;
    internal bool isSinglePlayer;
    internal bool isMultiPlayer;
    internal bool isPlayWithFriends;
    internal bool isSpectator;
    internal string RoomID = "";
    internal string activeRoomID = "";
}
