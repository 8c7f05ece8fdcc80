using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// The offline match as the table sees it: the seats and clock of <see cref="OfflineManager"/>, and the room
/// host on the device, which referees every play the table sends and keeps the wild-card counts. The host's
/// engine decides the match, so a sequence scan asks nothing more.
/// </summary>
public sealed class OfflineMatchSource : IMatchSource
{
    public CellState LocalTeam => OfflineManager.Players[0]?.PlayerTeam ?? CellState.Empty;

    public List<string>? LocalHand => OfflineManager.Players[0]?.playerCards;

    public int DeckCount => OfflineManager.instance?.deckCount ?? 0;

    public string CurrentTurnToken => OfflineManager.instance?.CurrentTurn ?? "";

    public List<CellState> Teams() => OfflineManager.instance?.TeamInfoDict.Keys.ToList() ?? new List<CellState>();

    public Dictionary<CellState, int> SequenceCounts => OfflineManager.TeamSequenceCount;

    public Dictionary<CellState, List<PlayerData>> TeamData() =>
        OfflineManager.instance?.TeamInfoDict_Data ?? new Dictionary<CellState, List<PlayerData>>();

    public List<List<string>> AllHands() =>
        OfflineManager.Players.Where(p => p != null && !string.IsNullOrEmpty(p.PlayerToken))
            .Select(p => p!.playerCards).ToList();

    public WildCardAllowance? WildCards => Room.instance?.Engine?.WildCards;

    public bool LaysOutBoardAtStart => true;

    public string NotYourTurnText => "Please wait for your turn.";

    public string BotsLine =>
        LocalVariable.isSinglePlayer ? "\nBots: " + BotLevels.DisplayName(OfflineLaunchOptions.BotLevelToPlay) : "";

    public void SequencesScanned() { }

    public void HandShown(int size, int dead) { }

    public void SendPlay(MadePlay play) => Room.instance?.OnChipPlace(play);

    public void SendRemoval(ChipRemove play) => Room.instance?.OnChipRemove(play);

    public void SendReplace(DeadCardReplace rec) => Room.instance?.OnCardReplace(rec);
}
