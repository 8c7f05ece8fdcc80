using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The online match as the table sees it: the seats and clock of <see cref="MultiplayerSceneManager"/>, fed by
/// the server's relays, and the game server, which receives every play of the local player and counts the
/// wild cards itself. The board arrives from the server, and the screen decides the match from what it was sent.
/// </summary>
public sealed class RelayedMatchSource : IMatchSource
{
    static MultiplayerScenePlayer? LocalSeat => MultiplayerSceneManager.Players[0];

    public CellState LocalTeam => LocalSeat?.PlayerTeam ?? CellState.Empty;

    /// <summary>The local seat's hand; a spectator holds none.</summary>
    public List<string>? LocalHand => LocalVariable.isSpectator ? null : LocalSeat?.playerCards;

    public int DeckCount => MultiplayerSceneManager.instance?.deckCount ?? 0;

    public string CurrentTurnToken => MultiplayerSceneManager.instance?.CurrentTurn ?? "";

    public List<CellState> Teams() =>
        MultiplayerSceneManager.instance?.TeamInfoDict.Keys.ToList() ?? new List<CellState>();

    public Dictionary<CellState, int> SequenceCounts => MultiplayerSceneManager.TeamSequenceCount;

    public Dictionary<CellState, List<PlayerData>> TeamData() =>
        MultiplayerSceneManager.instance?.TeamInfoDict_Data ?? new Dictionary<CellState, List<PlayerData>>();

    /// <summary>The hands this client knows: the local one, and others' only where the server sent them.</summary>
    public List<List<string>> AllHands() =>
        MultiplayerSceneManager.Players.Where(p => p != null && !string.IsNullOrEmpty(p.PlayerToken))
            .Select(p => p!.playerCards).ToList();

    public WildCardAllowance? WildCards => null;

    public bool LaysOutBoardAtStart => false;

    public string NotYourTurnText => LocalVariable.isSpectator ? WatchingView.TapText : "Please wait for your turn.";

    public string BotsLine => "";

    public void SequencesScanned() => MultiplayerSceneManager.instance?.CheckGameWin();

    public void HandShown(int size, int dead) =>
        Debug.Log("LocalPlayer :: Player Cards - " + size + " : Dead Cards - " + dead);

    public void SendPlay(MadePlay play) => ServerSendData.SendToRoom(MessageTypes.place_chip, play);

    public void SendRemoval(ChipRemove play) => ServerSendData.SendToRoom(MessageTypes.remove_chip, play);

    public void SendReplace(DeadCardReplace rec) => ServerSendData.SendToRoom(MessageTypes.card_replace, rec);
}
