using System.Collections;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// Controller of the online match screen. The game server runs the match; this follows its table,
/// clock and board, decides the end of the match on the client side, pays out on the result panel,
/// watches the connection (giving up with a refund after a minute) and handles leaving.
/// </summary>
public class MultiplayerSceneManager : MatchScreenController
{
    sealed class State
    {
        public MultiplayerSceneManager? instance;
        public MultiplayerScenePlayer?[] Players = new MultiplayerScenePlayer?[8];
        public Dictionary<CellState, int> TeamSequenceCount = SequenceRuleCore.PopulateDict();
    }

    static State S => AppInstance.Current.Part<State>();

    public static MultiplayerSceneManager? instance { get => S.instance; set => S.instance = value; }

    /// <summary>Seat views by slot; slot 0 is always the local player.</summary>
    public static MultiplayerScenePlayer?[] Players { get => S.Players; set => S.Players = value; }

    /// <summary>
    /// Player names by team, rebuilt with TeamInfoDict_Data from each table record. A team without
    /// players has no key.
    /// </summary>
    public Dictionary<CellState, List<string>> TeamInfoDict = new();
    public Dictionary<CellState, List<PlayerData>> TeamInfoDict_Data = new();
    /// <summary>
    /// True from a pending board request until the board record arrives; meanwhile OnClock leaves
    /// the loading screen up.
    /// </summary>
    public bool isUpdatingBoard;

    /// <summary>Completed sequences per team, always the four teams in Team1..Team4 order.</summary>
    public static Dictionary<CellState, int> TeamSequenceCount { get => S.TeamSequenceCount; set => S.TeamSequenceCount = value; }

    /// <summary>
    /// Players still in the match: set from the table record, then lowered by one for each
    /// departure a seat reports.
    /// </summary>
    public int PlayerCount;
    /// <summary>
    /// Comes from the game type, not from the teams found in the table record.
    /// </summary>
    public int teamCount;

    // Screen parts of the online screen alone, wired by the scene builder.
    public Node? ReconnectPanel;
    public Text? reconnectText;
    public Button? MicroPhoneBtn;
    public Button? SpeakerBtn;
    public Button? Result_MicroPhoneBtn;
    public Button? Result_SpeakerBtn;
    public RematchButton? Rematch;

    /// <summary>
    /// Set during an outage. Clearing it ends the countdown at its next step, and while it is set
    /// the watch polls every second.
    /// </summary>
    public bool isReconnecting;
    /// <summary>
    /// Copied from the clock only when the turn changes, so it holds the count from the start of
    /// the current turn.
    /// </summary>
    public int deckCount;
    /// <summary>
    /// Server id of the player to move. Empty matches no player, so the next clock counts as a new
    /// turn.
    /// </summary>
    public string CurrentTurn = "";
    public Coroutine? reconnectCoroutine;

    /// <summary>The win or draw has been announced; later checks in the same match change nothing.</summary>
    public bool isMatchDecided;

    /// <summary>The result panel has paid out once; opening it again only shows it.</summary>
    public bool isResultApplied;

    public bool isResultShown => ResultPanel != null && ResultPanel.activeSelf;

    public override void Awake()
    {
        instance = this;
        SettledPrize.MatchStarted();
        CurrentTurn = "";
        TeamInfoDict = new Dictionary<CellState, List<string>>();
        TeamInfoDict_Data = new Dictionary<CellState, List<PlayerData>>();
        TeamSequenceCount = SequenceRuleCore.PopulateDict();
        reconnectCoroutine = null;
        GameAdManager.OnlineAdReward = OnAdsComplete;
    }

    public override void Start()
    {
        LoadingScreen?.SetActive(true);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.table_info, onTableInfo);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.clock, OnClock);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.board_update, OnBoardUpdate);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.Close_Room, Close_Room);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.gameover, OnRoomGameOver);
        // For the whole run: the record may come after the player has left this screen.
        ServerResponseHandler.AddServerResposeListner1(MessageTypes.match_record, OnlineMatchRecords.Receive);
        // Not a listener of its own: one would shadow the supervisor's, which must go on seeing every identity message.
        GeneralManager.IdentityConfirmed += OnIdentityAfterReconnect;
        // A table the room sent a spectator before this screen was listening was kept for it; without one,
        // a spectator asks too, as a player does.
        if (match.isSpectator && WatchedRoom.TakePendingTable() is { } pending)
            onTableInfo(pending);
        else
            ServerSendData.SendToRoom(MessageTypes.table_info, new TableInfo { playerId = LocalPlayer.serverID });
        StartCoroutine(ConnectionWatch());
        ShowBalanceAndSave();
        GeneralManager.Save();
        SetVoiceButtons(MicroPhoneBtn, SpeakerBtn);
    }

    public override void OnDestroy()
    {
        if (instance == this)
            instance = null;
        GeneralManager.IdentityConfirmed -= OnIdentityAfterReconnect;
        if (GameAdManager.OnlineAdReward == OnAdsComplete)
            GameAdManager.OnlineAdReward = null;
    }

    /// <summary>
    /// Slot 0 has no team until the table record arrives, so this is Empty before then.
    /// </summary>
    protected override CellState LocalTeam => Players[0]?.PlayerTeam ?? CellState.Empty;

    /// <summary>The team the screen speaks for: none for a spectator, whose first seat only orders the view.</summary>
    CellState ViewerTeam => match.isSpectator ? CellState.Empty : LocalTeam;

    static T? Parse<T>(string rawJson) where T : class, new() => RelayedRecord.Parse<T>(rawJson);

    // ---------------------------------------------------------------- table, clock, board

    public void onTableInfo(string rawJson)
    {
        var info = Parse<TableInfo>(rawJson);
        if (info == null)
            return;
        var table = MultiplayeScenetable.instance;
        table?.GenerateBoard(info.BoardData);

        var players = info.players;
        int first = Math.Max(0, players.FindIndex(p => p.playerServerId == LocalPlayer.serverID));
        TeamInfoDict.Clear();
        TeamInfoDict_Data.Clear();
        for (int j = 0; j < players.Count && j < Players.Length; j++)
        {
            var p = players[(first + j) % players.Count];
            var seat = Players[j];
            if (seat == null)
                continue;
            seat.PlayerName = p.playerName;
            seat.PlayerToken = p.playerServerId;
            seat.PlayerTeam = p.PlayerTeam;
            seat.playerCards.Clear();
            seat.HandKnown = p.playerCards is { Count: > 0 };
            seat.AddPlayercards(p.playerCards ?? new List<string>());
            Debug.Log("Table Info- Cards Count: " + (p.playerCards?.Count ?? 0));
            if (!TeamInfoDict.TryGetValue(p.PlayerTeam, out var names))
                TeamInfoDict[p.PlayerTeam] = names = new List<string>();
            names.Add(p.playerName);
            if (!TeamInfoDict_Data.TryGetValue(p.PlayerTeam, out var records))
                TeamInfoDict_Data[p.PlayerTeam] = records = new List<PlayerData>();
            records.Add(p);
        }
        PlayerCount = players.Count;

        teamCount = TeamCountOf(match.Current_Game_type);
        for (int i = 0; i < teamCount; i++)
            StatsPanel.instance?.UpdatePlayerSequenceInfo(i, 0);
        table?.setTeamBars(teamCount, TeamRules.GetTeamIndex(LocalTeam));
        for (int i = 0; i < resultbar.Length; i++)
            resultbar[i].SetActive(i < teamCount);

        if (match.activeRoomID == match.RoomID || match.isPlayWithFriends)
            AskForBoard(true);
    }

    /// <summary>Teams of a format; 0 for a type outside the eight formats.</summary>
    public static int TeamCountOf(GameType type) => MatchFormats.TeamCount(type);

    void AskForBoard(bool pending)
    {
        // A pending request holds the loading screen through clock records until the board
        // arrives. Without the flag, whichever of the two records comes first hides it.
        if (pending)
            isUpdatingBoard = true;
        LoadingScreen?.SetActive(true);
        ServerSendData.SendToRoom(MessageTypes.board_update, new ServerBase { ConnectionId = LocalPlayer.serverID });
    }

    public void OnClock(string rawJson)
    {
        var clock = Parse<Clock>(rawJson);
        if (clock == null)
            return;
        if (LoadingScreen != null && LoadingScreen.activeSelf && !isUpdatingBoard)
            LoadingScreen.SetActive(false);
        bool mine = clock.PlayerId == LocalPlayer.serverID;
        if (clock.PlayerId != CurrentTurn)
        {
            TurnClock.TurnEnded(CurrentTurn == LocalPlayer.serverID && MultiplayeScenetable.instance is { CanPlaceChip: true }, isMatchDecided);
            CurrentTurn = clock.PlayerId;
            deckCount = clock.deckCount;
            TeamInfoPanel.instance?.updateChance(CurrentTurn);
            var table = MultiplayeScenetable.instance;
            table?.ClearAndResetHighlight();
            var playingSeat = Players.FirstOrDefault(p => p != null && p.PlayerToken == CurrentTurn) ?? Players[0];
            int playing = TeamRules.GetTeamIndex(playingSeat?.PlayerTeam ?? CellState.Empty);
            int local = TeamRules.GetTeamIndex(LocalTeam);
            if (mine && LocalPlayer.isVibrateEnabled)
                GeneralFX.instance?.Vibrate(100);
            if (table != null)
            {
                table.HandOverTurn(mine);
                table.highlightTeam(teamCount, playing, local, firstBarToo: LocalVariable.isSpectator);
            }
        }
        // The texts follow every clock record, behind the result panel too; only the warning waits on the result.
        TurnClock.Show(clock, mine, isMatchDecided);
    }

    public void OnBoardUpdate(string rawJson)
    {
        Debug.Log("Board update Json :: " + rawJson);
        var update = Parse<BoardUpdate>(rawJson);
        if (update == null)
            return;
        // All four counts are written whatever the format, because Ranking goes through all four
        // teams. The panel below gets only the first teamCount of them.
        TeamSequenceCount[CellState.Team1] = update.Team1SequenceCount;
        TeamSequenceCount[CellState.Team2] = update.Team2SequenceCount;
        TeamSequenceCount[CellState.Team3] = update.Team3SequenceCount;
        TeamSequenceCount[CellState.Team4] = update.Team4SequenceCount;
        for (int i = 0; i < teamCount; i++)
            StatsPanel.instance?.UpdatePlayerSequenceInfo(i, TeamSequenceCount[TeamRules.GetTeam(i)]);
        // The next clock reopens the turn even when it names the same player.
        CurrentTurn = "";
        MultiplayeScenetable.instance?.UpdateGameBoard(update.game_board);
        isUpdatingBoard = false;
        LoadingScreen?.SetActive(false);
        // ConnectionWatch does not hide the panel when the connection returns; it stays until a
        // board has been received and applied.
        ReconnectPanel?.SetActive(false);
    }

    public void Close_Room(string rawJson)
    {
        if (!match.isAudioChatEnabled)
            return;
        MatchVoice.LeaveChannel?.Invoke();
        GeneralFX.instance?.ShowDialog("Room Closed, Voice chat will not be available in this room.", () => { }, null, false);
    }

    // ---------------------------------------------------------------- connection watch

    IEnumerator ConnectionWatch()
    {
        while (true)
        {
            // Read once, so the test and the message chosen below agree.
            bool internet = LocalVariable.IsInternetEnabled;
            if (!internet || !LocalVariable.IsConnectedToServer)
            {
                ReconnectPanel?.SetActive(true);
                if (reconnectText != null)
                    reconnectText.text = internet
                        ? "You are not connected to Server.\n\nTrying to Reconnect..."
                        : "You are not connected to Internet. Please check your internet connection.\n\nWaiting for internet...";
                if (!isReconnecting)
                {
                    isReconnecting = true;
                    // The reference is kept after the countdown has run out and is cleared only
                    // when the connection is back. One continuous outage therefore gets one
                    // countdown, and at most one refund.
                    reconnectCoroutine ??= StartCoroutine(GiveUpCountdown());
                }
            }
            else if (reconnectCoroutine != null)
            {
                // Clearing the reference as well lets a later outage start its own full countdown.
                isReconnecting = false;
                StopCoroutine(reconnectCoroutine);
                reconnectCoroutine = null;
            }
            // An outage can go unnoticed for about three seconds; during one, the return is
            // checked every second.
            yield return new WaitForSeconds(isReconnecting ? 1f : 3f);
        }
    }

    IEnumerator GiveUpCountdown()
    {
        isReconnecting = true;
        for (int i = 0; i < 60 && isReconnecting; i++)
            yield return new WaitForSeconds(1f);
        if (isReconnecting)
            GiveUpLostMatch();
        isReconnecting = false;
    }

    bool isGivenUp;

    /// <summary>The match is lost with its server: its fee back once (the server may refund it too), then the menu.</summary>
    void GiveUpLostMatch()
    {
        if (isGivenUp)
            return;
        isGivenUp = true;
        if (match.isSpectator)
        {
            GeneralFX.instance?.ShowDialog("Cannot connect to server. Please try again later.", Abandon, null, false);
        }
        else if (LocalVariable.IsInternetEnabled)
        {
            LostMatchRefunds.Refund(match.RoomID, match.RoomEntryFee);
            GeneralFX.instance?.ShowDialog("Cannot connect to server. Please try again later.\n" + match.RoomEntryFee + " coins are refunded.", Abandon, null, false);
        }
        else
        {
            GeneralFX.instance?.ShowDialog("Couldn't connect to internet. Please try again later.", Abandon, null, false);
        }
    }

    /// <summary>
    /// The identity confirmed again after the connection was lost. A server that no longer seats the player in
    /// this match (one that took over hosting, or a node the match did not live on) will never send its board
    /// or clock again: the match is lost now, not after the minute of waiting.
    /// </summary>
    public void OnIdentityAfterReconnect(string seatedIn)
    {
        if (isDestroyed || !isReconnecting || isMatchDecided || isResultShown || seatedIn == match.RoomID)
            return;
        if (reconnectCoroutine != null)
        {
            StopCoroutine(reconnectCoroutine);
            reconnectCoroutine = null;
        }
        Debug.Log("The server no longer holds match " + match.RoomID + "; giving it up");
        GiveUpLostMatch();
    }

    void Abandon()
    {
        ServerSendData.SendToRoom(MessageTypes.player_left, new PlayerLeft { playerId = LocalPlayer.serverID });
        match.isSpectator = false;
        SceneManager.LoadScene(MainScene.Name);
    }

    public override void OnApplicationPause(bool paused)
    {
        // Acts on return to the foreground only. Records may have been missed meanwhile, so the
        // whole board is requested again, unless the result is already showing.
        if (paused || isResultShown)
            return;
        if (LocalVariable.IsInternetEnabled && LocalVariable.IsConnectedToServer)
            AskForBoard(true);
    }

    public void TestBoardUpdate() => AskForBoard(false);

    // ---------------------------------------------------------------- win, draw, result

    /// <summary>
    /// The win and draw decision after every chip change and every pass. The dead-hands draw needs every
    /// hand; when the server keeps the others' hands to themselves only a full board counts as a draw here.
    /// </summary>
    public void CheckGameWin()
    {
        var table = MultiplayeScenetable.instance;
        if (isMatchDecided || table?.RuleCore == null)
            return;
        var core = table.RuleCore;
        core.SequenceCount = match.SequenceCount;
        var outcome = core.DecideOutcome(AllHandsKnown() ? deckCount : int.MaxValue, table.AllHands());
        if (!outcome.IsOver)
            return;
        isMatchDecided = true;
        ServerSendData.SendToRoom(MessageTypes.gameover, new ServerBase());
        TurnClock.Decided(TurnClockView.ResultHeader(outcome.Kind, outcome.Winner, ViewerTeam));
        if (outcome.Kind == MatchOutcomeKind.Win)
        {
            bool spectator = match.isSpectator;
            bool local = outcome.Winner == LocalTeam;
            Debug.Log(outcome.WinText);
            GeneralFX.instance?.PlayClip(spectator || local ? "Winning_sound" : "lose_sound");
            if (!spectator)
                LocalPlayer.AppendProgress(local ? 20 : 5, () => { });
            // A spectator sees the winners' lines celebrated, as a neutral onlooker would.
            MatchEnding.Play(spectator || local ? MatchEndingKind.Won : MatchEndingKind.Lost, outcome.Winner, table: null,
                () => GeneralFX.instance?.ShowDialog(outcome.WinText, () => ShowResulpanel(false, CellState.Empty), null, false));
        }
        else
            AnnounceDraw();
    }

    void AnnounceDraw()
    {
        Debug.Log("Game Draw");
        GeneralFX.instance?.PlayClip("draw_sound");
        if (!match.isSpectator)
            LocalPlayer.AppendProgress(10, () => { });
        MatchEnding.Play(MatchEndingKind.Drawn, CellState.Empty, table: null,
            () => GeneralFX.instance?.ShowDialog("Game Draw!!!", () => ShowResulpanel(true, CellState.Empty), null, false));
    }

    /// <summary>
    /// The server ends a match in a draw that this screen may not see (the other hands are hidden from it);
    /// a match this screen has already decided stays as it is.
    /// </summary>
    public void OnRoomGameOver(string rawJson)
    {
        if (isMatchDecided)
            return;
        isMatchDecided = true;
        ServerSendData.SendToRoom(MessageTypes.gameover, new ServerBase());
        TurnClock.Decided(TurnClockView.ResultHeader(MatchOutcomeKind.Draw, CellState.Empty, ViewerTeam));
        AnnounceDraw();
    }

    /// <summary>Every seated player's hand came with the table (the server shares hands).</summary>
    bool AllHandsKnown() =>
        Players.Where(p => p != null && !string.IsNullOrEmpty(p.PlayerToken)).All(p => p!.HandKnown);

    /// <summary>
    /// Result ranking. With a preset winner: teams in order up to the winner, the winner first, the scan
    /// ending there. Without: scan order, except that a count above every earlier one moves to the front.
    /// </summary>
    public static List<KeyValuePair<CellState, int>> Ranking(Dictionary<CellState, int> counts, CellState winTeam)
    {
        var ranking = new List<KeyValuePair<CellState, int>>();
        int best = int.MinValue;
        foreach (var entry in counts)
        {
            if (winTeam != CellState.Empty)
            {
                // With counts 1, 2, 0, 0 and Team2 preset, Team1 is added, Team2 goes in front and
                // the scan stops. The list is Team2, Team1, without Team3 and Team4.
                if (entry.Key == winTeam)
                {
                    ranking.Insert(0, entry);
                    break;
                }
                ranking.Add(entry);
                continue;
            }
            // Counts 0, 1, 0, 2 give Team4, Team2, Team1, Team3. A tie does not move to the front,
            // so the earlier team keeps its lead, and places behind the first are not sorted by
            // count.
            if (ranking.Count > 0 && entry.Value > best)
                ranking.Insert(0, entry);
            else
                ranking.Add(entry);
            best = Math.Max(best, entry.Value);
        }
        return ranking;
    }

    public void ShowResulpanel(bool isDraw, CellState winTeam)
    {
        ServerSendData.SendToRoom(MessageTypes.gameover, new ServerBase());
        if (!isResultApplied)
        {
            isResultApplied = true;
            if (match.isSpectator)
                ShowWatchedResult(isDraw, winTeam);
            else
                ApplyResult(isDraw, winTeam);
        }
        if (showBoardtext != null)
            showBoardtext.text = "Show board";
        resultBox?.SetActive(true);
        if (resultImageBG != null)
            resultImageBG.color = new Color(0, 0, 0, 0.8f);
        ResultPanel?.SetActive(true);
        StatsPanel.instance?.Hide();
        TeamInfoPanel.instance?.togglePanel(false);
        SetVoiceButtons(Result_MicroPhoneBtn, Result_SpeakerBtn);
        if (!match.isSpectator)
            Rematch?.Ask();
    }

    /// <summary>
    /// Ranks the counts first; the inherited overload then works from the ordered list.
    /// </summary>
    void ApplyResult(bool isDraw, CellState winTeam) => ApplyResult(isDraw, Ranking(TeamSequenceCount, winTeam));

    /// <summary>A spectator paid nothing and wins nothing: the ranking with what the seats took, no statistics, no team marked as its own.</summary>
    void ShowWatchedResult(bool isDraw, CellState winTeam)
    {
        ResultRanking = Ranking(TeamSequenceCount, winTeam);
        Wonteam = isDraw || ResultRanking.Count == 0 ? CellState.Empty : ResultRanking[0].Key;
        if (ResultTitle != null)
            ResultTitle.text = WatchingView.ResultTitle(isDraw, Wonteam);
        ResultRows.Fill(resultbar, ResultRanking, CellState.Empty, rank => WatchedRoom.Prize(isDraw, rank));
    }

    // ---------------------------------------------------------------- players leaving

    public void OnplayerLeft()
    {
        PlayerCount -= 1;
        // A match already won or drawn on the board keeps that result: a winner who leaves before the
        // others have closed the announcement must not hand them the win.
        if (PlayerCount <= 1 && !isMatchDecided)
        {
            ServerSendData.SendToRoom(MessageTypes.gameover, new ServerBase());
            isMatchDecided = true;
            var team = LocalTeam;
            TurnClock.Decided(TurnClockView.ResultHeader(MatchOutcomeKind.Win, team, team));
            int count = TeamSequenceCount.GetValueOrDefault(team);
            Debug.Log(team + " won the game with sequence count = " + count);
            GeneralFX.instance?.PlayClip("Winning_sound");
            if (!match.isPlayWithFriends)
                GeneralFX.instance?.ShowDialog("All opponents have left the game!\n" + team + " won the game with sequence count = " + count,
                    () => ShowResulpanel(false, team), null, false);
        }
        if (match.isPlayWithFriends)
        {
            isMatchDecided = true;
            TurnClock.Decided("Match over");
            GeneralFX.instance?.ShowDialog("A player has left the game!!!\nPrivate Room will be closed.",
                () => ShowResulpanel(false, CellState.Empty), null, false);
        }
    }

    public override void onClickExit()
    {
        if (isExitPanelOpen)
            return;
        isExitPanelOpen = true;
        GeneralFX.instance?.PlayClip("Button_click");
        string question = match.isSpectator ? WatchingView.LeaveQuestion : "Do You Want To Leave Room?";
        var dialog = GeneralFX.instance?.ShowDialog(question, LeaveRoom, () => isExitPanelOpen = false, false);
        if (MultiplayeScenetable.instance != null)
            MultiplayeScenetable.instance.popup = dialog;
    }

    void LeaveRoom()
    {
        ServerSendData.SendToRoom(MessageTypes.player_left, new PlayerLeft { playerId = LocalPlayer.serverID });
        match.activeRoomID = "";
        match.isSpectator = false;
        SceneManager.LoadScene(MainScene.Name);
    }

    protected override MatchTable? Table => MultiplayeScenetable.instance;

    // ---------------------------------------------------------------- voice

    void SetVoiceButtons(Button? mic, Button? speaker)
    {
        bool on = match.isAudioChatEnabled;
        mic?.node.SetActive(on);
        speaker?.node.SetActive(on);
        if (!on)
            return;
        SetIcon(mic, MatchVoice.GetMicroPhoneSprite?.Invoke());
        SetIcon(speaker, MatchVoice.GetSpeakerSprite?.Invoke());
    }

    static void SetIcon(Button? button, string? sprite)
    {
        // An unset voice hook yields null, and then the button keeps the picture it has.
        if (button?.GetComponent<Image>() is { } image && !string.IsNullOrEmpty(sprite))
            image.sprite = sprite;
    }

    public void onMuteMicroPhoneClick()
    {
        // The mute call goes first, so the sprite requested next belongs to the new state.
        MatchVoice.MutePlayer?.Invoke();
        var icon = MatchVoice.GetMicroPhoneSprite?.Invoke();
        SetIcon(MicroPhoneBtn, icon);
        SetIcon(Result_MicroPhoneBtn, icon);
    }

    public void onSpeakerClick()
    {
        // Same order as for the microphone: change the state, then fetch one icon for both
        // buttons.
        MatchVoice.MutePlayerSpeaker?.Invoke();
        var icon = MatchVoice.GetSpeakerSprite?.Invoke();
        SetIcon(SpeakerBtn, icon);
        SetIcon(Result_SpeakerBtn, icon);
    }
}
