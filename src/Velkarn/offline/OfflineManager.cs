using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Controller of the offline match screen: starts the room host, seats the players, shows the clock and
/// whose turn it is, announces the win or draw the host's referee decided, pays out and shows the result
/// screen, and handles leaving.
/// </summary>
public class OfflineManager : MatchScreenController
{
    sealed class State
    {
        public OfflineManager? instance;
        public OfflinePlayer?[] Players = new OfflinePlayer?[8];
        public Dictionary<CellState, int> TeamSequenceCount = PopulateDict();
    }

    static State S => AppInstance.Current.Part<State>();

    public static OfflineManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>Seat views by screen position; entry 0 is always the local player.</summary>
    public static OfflinePlayer?[] Players { get => S.Players; set => S.Players = value; }

    /// <summary>Completed sequences per team, always the four teams in Team1..Team4 order.</summary>
    public static Dictionary<CellState, int> TeamSequenceCount { get => S.TeamSequenceCount; set => S.TeamSequenceCount = value; }

    public Dictionary<CellState, List<string>> TeamInfoDict = new();
    public Dictionary<CellState, List<PlayerData>> TeamInfoDict_Data = new();
    public string CurrentTurn = "";
    public int deckCount;
    public int teamCount = 2;


    /// <summary>The win or draw has been announced; later checks in the same match change nothing.</summary>
    public bool isMatchDecided;

    /// <summary>The result screen has paid out once; opening it again only shows it.</summary>
    public bool isResultApplied;


    public override void Awake()
    {
        instance = this;
        SettledPrize.MatchStarted();
        CurrentTurn = "";
        TeamInfoDict = new Dictionary<CellState, List<string>>();
        TeamInfoDict_Data = new Dictionary<CellState, List<PlayerData>>();
        TeamSequenceCount = PopulateDict();
        LoadingScreen?.SetActive(false);
    }

    public override void Start() => StartCoroutine(StartMatch());

    public override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    public static Dictionary<CellState, int> PopulateDict() => SequenceRuleCore.PopulateDict();

    System.Collections.IEnumerator StartMatch()
    {
        // The table lays out its board in its own Start; dealing needs that board for the dead-card count.
        yield return null;
        var room = Room.instance;
        if (room == null)
        {
            Debug.LogError("Offline match started without a room host");
            yield break;
        }
        room.initilizeListeners(match.PlayerCnt, match.Current_Game_type);
        room.AddnewplayerToRoom(new PlayerData
        {
            playerName = LocalPlayer.name,
            playerServerId = LocalPlayer.serverID,
            playerFbId = LocalPlayer.facebookID,
        });
        room.StartRoom();
        ShowBalanceAndSave();
    }

    protected override CellState LocalTeam => Players[0]?.PlayerTeam ?? CellState.Empty;

    bool IsLocalPlayer(string serverId) => serverId == LocalPlayer.serverID;

    public void onTableInfo(TableInfo info)
    {
        var players = info.players;
        int first = players.FindIndex(p => p.playerServerId == LocalPlayer.serverID);
        if (first < 0)
            first = 0;
        for (int j = 0; j < players.Count && j < Players.Length; j++)
        {
            var p = players[(first + j) % players.Count];
            var seat = Players[j];
            if (seat == null)
                continue;
            seat.PlayerName = p.playerName;
            seat.PlayerToken = p.playerServerId;
            seat.PlayerTeam = p.PlayerTeam;
            seat.AddPlayercards(p.playerCards);
            if (!TeamInfoDict.TryGetValue(p.PlayerTeam, out var names))
                TeamInfoDict[p.PlayerTeam] = names = new List<string>();
            names.Add(p.playerName);
            if (!TeamInfoDict_Data.TryGetValue(p.PlayerTeam, out var records))
                TeamInfoDict_Data[p.PlayerTeam] = records = new List<PlayerData>();
            records.Add(p);
        }

        int bars = MatchFormats.TeamCount(match.Current_Game_type);
        teamCount = bars == 0 ? 2 : bars;
        for (int i = 0; i < bars; i++)
            StatsPanel.instance?.UpdatePlayerSequenceInfo(i, 0);
        if (bars > 0)
            OfflineTable.instance?.setTeamBars(bars);
        SetResultBar();
    }

    void SetResultBar()
    {
        for (int i = 0; i < resultbar.Length; i++)
            resultbar[i].SetActive(i < teamCount);
    }

    public void OnClock(Clock clock)
    {
        var table = OfflineTable.instance;
        if (clock.PlayerId != CurrentTurn)
        {
            TurnClock.TurnEnded(IsLocalPlayer(CurrentTurn) && table is { CanPlaceChip: true }, isMatchDecided);
            table?.OnCardSelect(table.getSelectedCardName());
            bool mine = IsLocalPlayer(clock.PlayerId);
            if (mine && LocalPlayer.isVibrateEnabled)
                GeneralFX.instance?.Vibrate(100);
            CurrentTurn = clock.PlayerId;
            deckCount = clock.deckCount;
            TeamInfoPanel.instance?.updateChance(CurrentTurn);
            if (table != null)
            {
                table.HandOverTurn(mine);
                table.HighlightTurnBar(CurrentTurn);
            }
        }
        TurnClock.Show(clock, IsLocalPlayer(clock.PlayerId), isMatchDecided);
    }

    /// <summary>
    /// Shows the outcome the host's referee decided: the clock's header, the sound, the progress points and
    /// the win or draw dialog whose Yes opens the result screen. Announced once a match.
    /// </summary>
    public void AnnounceOutcome(MatchOutcome outcome)
    {
        if (isMatchDecided || !outcome.IsOver)
            return;
        isMatchDecided = true;
        TurnClock.Decided(TurnClockView.ResultHeader(outcome.Kind, outcome.Winner, LocalTeam));
        if (outcome.Kind == MatchOutcomeKind.Win)
        {
            bool local = outcome.Winner == LocalTeam;
            GeneralFX.instance?.PlayClip(local ? "Winning_sound" : "lose_sound");
            LocalPlayer.AppendProgress(local ? 20 : 5, () => { });
            MatchEnding.Play(local ? MatchEndingKind.Won : MatchEndingKind.Lost, outcome.Winner, Table,
                () => GeneralFX.instance?.ShowDialog(outcome.WinText, () => ShowResulpanel(false), null, false));
        }
        else
        {
            Debug.Log("Game Draw");
            GeneralFX.instance?.PlayClip("draw_sound");
            LocalPlayer.AppendProgress(10, () => { });
            MatchEnding.Play(MatchEndingKind.Drawn, CellState.Empty, Table,
                () => GeneralFX.instance?.ShowDialog("Game Draw!!!", () => ShowResulpanel(true), null, false));
        }
    }

    public void ShowResulpanel(bool isDraw)
    {
        if (!isResultApplied)
        {
            isResultApplied = true;
            ApplyResult(isDraw);
        }
        if (showBoardtext != null)
            showBoardtext.text = "Show board";
        resultBox?.SetActive(true);
        if (resultImageBG != null)
            resultImageBG.color = new Color(0, 0, 0, 0.8f);
        ResultPanel?.SetActive(true);
        StatsPanel.instance?.Hide();
        TeamInfoPanel.instance?.togglePanel(false);
    }

    void ApplyResult(bool isDraw) => ApplyResult(isDraw, RankTeams(TeamSequenceCount));

    /// <summary>
    /// Teams best first: more sequences first, and among equal counts the earlier team in Team1..Team4 order.
    /// </summary>
    public static List<KeyValuePair<CellState, int>> RankTeams(Dictionary<CellState, int> counts) =>
        counts.Select((kv, order) => (kv, order))
            .OrderByDescending(t => t.kv.Value)
            .ThenBy(t => t.order)
            .Select(t => t.kv)
            .ToList();

    public override void onClickExit()
    {
        if (isExitPanelOpen)
            return;
        isExitPanelOpen = true;
        GeneralFX.instance?.PlayClip("Button_click");
        var dialog = GeneralFX.instance?.ShowDialog("Do You Want To Leave Room?", LeaveRoom, () => isExitPanelOpen = false, false);
        if (OfflineTable.instance != null)
            OfflineTable.instance.popup = dialog;
    }

    void LeaveRoom()
    {
        isExitPanelOpen = false;
        // Only the menu's own exit dialog ends the game; a screen set without the menu keeps the table.
        if (SceneManager.IsRegistered("MainScene"))
            SceneManager.LoadScene("MainScene");
        else
            Debug.LogError("MainScene is not registered; staying at the table");
    }

    /// <summary>Screen position of the seat view with that server identity; 0 when none has it.</summary>
    public int GetPlayerIndex(string serverID)
    {
        for (int i = 0; i < Players.Length; i++)
            if (Players[i] is { } p && p.PlayerToken == serverID)
                return i;
        return 0;
    }

    protected override MatchTable? Table => OfflineTable.instance;
}
