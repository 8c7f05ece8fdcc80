/*
 * Drives private rooms from choosing options to the start of the match. The create, join and watch
 * buttons send a request and raise the loading panel; the listeners registered by AddListeners
 * then handle the replies and open the lobby or the match scene. The admin's copy owns the seats
 * in team_player_map and sends the whole list to the room after each change, while members redraw
 * what they receive. The chosen options live both in fields here, where -1 means not chosen, and
 * in LocalVariable, which the match scene shares.
 */
using System.Collections;
using System.Globalization;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;

namespace QuillonFamilyGames;

/// <summary>
/// Private rooms: the create and join tabs, the wait for the server's reply, and the room lobby where the
/// admin seats players in teams, adds bots and starts the match.
/// </summary>
public partial class PlayWithFriendsRoom : LobbyPanel, IPrivateRoomPanel
{
    sealed class State
    {
        /// <summary>
        /// Kept in a part of the current AppInstance instead of a static field, so each app
        /// instance has a panel of its own.
        /// </summary>
        public PlayWithFriendsRoom? instance;
    }

    static State S => AppInstance.Current.Part<State>();

    public static PlayWithFriendsRoom? instance { get => S.instance; set => S.instance = value; }

    /// <summary>
    /// An index here is the index of the option button. ChooseDefaults searches these arrays for 0,
    /// 60 and 2, so those values must stay in them or nothing would be preselected.
    /// </summary>
    public static readonly long[] EntryFees = [0, 50, 100, 500, 1000, 2000];
    public static readonly int[] RoomTimes = [20, 30, 40, 50, 60, 120];
    public static readonly int[] SequenceCounts = [1, 2, 3];

    /// <summary>Seats, players per team and teams of each entry of the mode list.</summary>
    public static readonly (GameType type, int players, int perTeam, int teams)[] Modes =
        QuillonFamilyGames.Sequence.MatchFormats.All.Select(f => (f.Type, f.Seats, f.PlayersPerTeam, f.Teams)).ToArray();

    public const int ReplyWaitSeconds = 10;
    public const int SeatWidgets = 8;

    /// <summary>
    /// -1 means not chosen and makes onClickCreateBtn refuse; 0 is a real choice, the free room.
    /// </summary>
    public long entryfee = -1;
    /// <summary>
    /// Seats of the room. It limits the bots, decides between one and two seat columns and must be
    /// matched exactly before a start.
    /// </summary>
    public int playercnt = 2;
    /// <summary>
    /// The index of the voice button: 0 off, 1 on, 2 on with spectators, and -1 before a choice.
    /// </summary>
    public int audioOption = -1;

    /// <summary>The voice choice that lets spectators into the room's voice chat.</summary>
    public const int SpectatorVoiceOption = 2;
    public int teamPlayerCount = 1;
    public int teamCount = 2;
    public int roomTime = -1;
    public int sequenceCount = -1;
    /// <summary>
    /// Blocks a second start request while one is out; onStartRefused and display release it.
    /// </summary>
    public bool isStartClicked;
    /// <summary>
    /// Worked out by updatePlayersUI at each seat change and read by onClickStart.
    /// </summary>
    public bool isPlayersJoined;
    public bool isExitClicked { get; set; }
    public string roomCode = "";
    public Node? exitDialog;
    /// <summary>
    /// The players as last received; the admin's seats are matched against this list in
    /// updatePlayersInfo.
    /// </summary>
    public List<PlayerData> playerData = new();
    /// <summary>
    /// The seats in lobby order, bots included: index 0 is seat 1. Teams and bot levels are kept
    /// here.
    /// </summary>
    public List<PlayerData> team_player_map = new();

    bool listenersAdded;
    int modeIndex;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        // Clears only its own entry, so a newer panel that has already registered itself stays
        // registered.
        if (instance == this)
            instance = null;
    }

    public override void Start() => AddListeners();

    /// <summary>Registered once for the life of the menu scene; also called by <see cref="display"/> so replies are heard even before the first frame.</summary>
    void AddListeners()
    {
        if (listenersAdded)
            return;
        listenersAdded = true;
        ServerResponseHandler.AddServerResposeListner(MessageTypes.create_room, onRoomCreated);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.join_room, onRoomJoined);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.watch_room, onWatchReply);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.table_info, onTableInfo);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.private_success, onSuccess);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.player_left, onPlayerLeft);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.update_players, _updatePlayersUI);
        ServerResponseHandler.AddServerResposeListner(MessageTypes.start_room, onStartRefused);
        // "0" stands for no room; RoomUpdate skips IDs this short.
        LocalVariable.RoomID = "0";
    }

    /// <summary>
    /// Asks for activeInHierarchy, so a lobby switched on inside a hidden panel does not count as
    /// shown.
    /// </summary>
    public bool isLobbyShown => Lobby is { activeInHierarchy: true };

    Node? IPrivateRoomPanel.LoadingPanel => LoadingPanel;

    /// <summary>
    /// A room's ID is its creator's server ID, so comparing the two tells whether this player is
    /// the admin. onPlayerLeft relies on the same rule.
    /// </summary>
    bool IsAdmin => LocalVariable.RoomID == LocalPlayer.serverID;

    // ---- opening ----

    public void display(int tab)
    {
        // Seats of an earlier room must go first, or its bots and teams would turn up in the next
        // lobby.
        team_player_map.Clear();
        Display();
        AddListeners();
        CodeEntry?.SetActive(true);
        SelectTab(tab);
        Lobby?.SetActive(false);
        StartButton?.SetActive(false);
        if (RoomCodeText != null)
            RoomCodeText.text = "";
        audioOption = -1;
        disablePlayers();
        foreach (var group in OptionMarks)
            ClearMarks(group);
        modeIndex = 0;
        // Set without notifying, so onModeChanged does not run; the lines below restore the values
        // of the first mode, 1 VS 1, by hand. Current_Game_type is left alone because
        // onClickCreateBtn sets it from modeIndex.
        ModeList?.SetValueWithoutNotify(0);
        entryfee = -1;
        playercnt = 2;
        teamPlayerCount = 1;
        teamCount = 2;
        roomTime = -1;
        sequenceCount = -1;
        isStartClicked = false;
        if (CodeInput != null)
            CodeInput.text = "";
        // Must come after the resets to -1, which would otherwise wipe the defaults again.
        ChooseDefaults();
    }

    /// <summary>The run-wide defaults (free, voice off, 60 s a turn, two sequences), shown chosen so a room can be made at once.</summary>
    void ChooseDefaults()
    {
        // Keeps Mark from playing four button sounds for choices the player did not make.
        _quietMarks = true;
        SelectEntryFee(Array.IndexOf(EntryFees, 0L));
        SelectAudioChat(0);
        SelectRoomTime(Array.IndexOf(RoomTimes, 60));
        SelectSequenceCount(Array.IndexOf(SequenceCounts, 2));
        _quietMarks = false;
    }

    bool _quietMarks;

    public override void Display()
    {
        base.Display();
        if (BalanceText != null)
            BalanceText.text = LocalPlayer.balance.ToString(CultureInfo.InvariantCulture);
        ShowVoicePictures();
    }

    public void onClickCreateRoom() => SelectTab(0);

    public void onClickJoinRoom() => SelectTab(1);

    void SelectTab(int tab)
    {
        CreatePanel?.SetActive(tab == 0);
        JoinPanel?.SetActive(tab != 0);
        CreateTabOn?.SetActive(tab == 0);
        JoinTabOn?.SetActive(tab != 0);
    }

    // ---- options ----

    public void SelectEntryFee(int index)
    {
        Mark(0, index);
        // An index out of range keeps the fee already in LocalVariable, and entryfee takes that
        // value.
        if (index >= 0 && index < EntryFees.Length)
            LocalVariable.RoomEntryFee = EntryFees[index];
        entryfee = LocalVariable.RoomEntryFee;
    }

    public void SelectAudioChat(int index)
    {
        Mark(1, index);
        // Choices 1 and 2 both turn voice on; audioOption keeps them apart, and the create request
        // uses it to set spectatorVoice.
        LocalVariable.isAudioChatEnabled = index >= 1;
        audioOption = index;
    }

    public void SelectRoomTime(int index)
    {
        Mark(2, index);
        // An index out of range leaves roomTime as it was, so after a reset it stays -1 and the
        // room cannot be created.
        if (index >= 0 && index < RoomTimes.Length)
            roomTime = RoomTimes[index];
    }

    public void SelectSequenceCount(int index)
    {
        Mark(3, index);
        if (index >= 0 && index < SequenceCounts.Length)
            LocalVariable.SequenceCount = SequenceCounts[index];
        sequenceCount = LocalVariable.SequenceCount;
    }

    void Mark(int group, int index)
    {
        if (!_quietMarks)
            GeneralFX.instance?.PlayClip("button");
        // OptionMarks is empty until the layout fills it; the choice itself still counts without a
        // mark to show.
        if (group >= OptionMarks.Length)
            return;
        ClearMarks(OptionMarks[group]);
        if (index >= 0 && index < OptionMarks[group].Length)
            OptionMarks[group][index].SetActive(true);
    }

    static void ClearMarks(Node[] marks)
    {
        foreach (var m in marks)
            m.SetActive(false);
    }

    public void onModeChanged()
    {
        // Without a list, the value that SelectMode has just stored in modeIndex is used.
        int index = ModeList?.value ?? modeIndex;
        modeIndex = index;
        if (index >= 0 && index < Modes.Length)
        {
            LocalVariable.Current_Game_type = Modes[index].type;
            playercnt = Modes[index].players;
            teamPlayerCount = Modes[index].perTeam;
        }
        // Six seats with two per team make three teams; Math.Max keeps a team size of 0 from
        // dividing by zero.
        teamCount = playercnt / Math.Max(1, teamPlayerCount);
    }

    /// <summary>The mode list's entry, as the layout's list would pick it.</summary>
    public void SelectMode(int index)
    {
        // Goes through the list where there is one, so the entry shown and the mode in use stay
        // the same.
        if (ModeList != null)
            ModeList.value = index;
        else
        {
            modeIndex = index;
            onModeChanged();
        }
    }

    /// <summary>The label and team count of the room's mode.</summary>
    public static (string label, int teams) ModeOf(GameType type) =>
        QuillonFamilyGames.Sequence.MatchFormats.Of(type) is { } f ? (f.DisplayName, f.Teams) : ("", 2);

    public void updateTeamCount()
    {
        // Starts from the room's game type and not from the mode list, since a joining player has
        // picked no mode. An unknown type gives an empty label and two teams.
        var (label, teams) = ModeOf(LocalVariable.Current_Game_type);
        teamCount = teams;
        // Six seats in three teams give 2 per team. Both callers need playercnt and
        // Current_Game_type set beforehand.
        teamPlayerCount = Math.Max(1, playercnt / teams);
        if (ModeText != null)
            ModeText.text = label;
    }

    // ---- create and join ----

    public void onClickCreateBtn()
    {
        GeneralFX.instance?.PlayClip("button");
        // The first failing check gives the message. The test for -1 has to precede the balance
        // test, which a fee of -1 would pass. A balance equal to the fee is accepted.
        string? refusal = entryfee == -1 ? "Please Choose Entry Fee."
            : LocalPlayer.balance < entryfee ? "Balance is Less than Selected Entry Amount."
            : audioOption == -1 ? "Please Choose Voice Chat Option."
            : roomTime == -1 ? "Please Choose Time for Each Turn."
            : sequenceCount == -1 ? "Please Choose Required Number of Sequence to Win the Game."
            : null;
        if (refusal != null)
        {
            GeneralFX.instance?.ShowToast(refusal, 2f, null);
            return;
        }
        // The panel is inactive during the wait; if no reply comes, the dialog of timerCount makes
        // it active again.
        isActive = false;
        onLoad(true, false);
        StartCoroutine(timerCount());
        // GameType values count from 1 in the order of the mode list, so index 3, "2 VS 2",
        // becomes value 4.
        LocalVariable.Current_Game_type = (GameType)(modeIndex + 1);
        MultiPlayerRoom.SendServerId();
        // Twice the fee, so 500 gives 1000; onRoomJoined uses the same formula, which keeps the
        // admin and the members in agreement.
        LocalVariable.RoomReward = 2 * entryfee;
        new CreatePrivateRoom
        {
            type = MessageTypes.create_room,
            playerId = LocalPlayer.serverID,
            player = Me(),
            PlayerCount = playercnt,
            entryfee = entryfee.ToString(CultureInfo.InvariantCulture),
            game_type = LocalVariable.Current_Game_type,
            room_time = roomTime,
            SequenceCount = sequenceCount,
            isAudioChat = LocalVariable.isAudioChatEnabled,
            spectatorVoice = audioOption == SpectatorVoiceOption,
        }.SendToServer();
    }

    public void onClickJoinBtn()
    {
        GeneralFX.instance?.PlayClip("button");
        // A missing input field is treated like an empty one, and spaces around the code are
        // dropped.
        string code = CodeInput?.text.Trim() ?? "";
        if (code.Length == 0)
        {
            GeneralFX.instance?.ShowToast("Please Enter Room Code.", 2f, null);
            return;
        }
        isActive = true;
        onLoad(true, false);
        StartCoroutine(timerCount());
        MultiPlayerRoom.SendServerId();
        new JoinPrivateRoom
        {
            type = MessageTypes.join_room,
            roomId = code,
            playerId = LocalPlayer.serverID,
            balance = LocalPlayer.balance,
            player = Me(),
        }.SendToServer();
    }

    /// <summary>Watches the room of the code typed: no seat, no fee.</summary>
    public void onClickWatchBtn()
    {
        GeneralFX.instance?.PlayClip("Button_click");
        string code = CodeInput?.text.Trim() ?? "";
        if (code.Length == 0)
        {
            GeneralFX.instance?.ShowToast("Please Enter Room Code.", 2f, null);
            return;
        }
        onLoad(true, false);
        StartCoroutine(timerCount());
        MultiPlayerRoom.SendServerId();
        ServerSendData.sendJson((object)new WatchRoom
        {
            type = MessageTypes.watch_room,
            ConnectionId = LocalPlayer.serverID,
            roomID = code,
        });
    }

    public void onWatchReply(string rawJson)
    {
        var reply = RecordJson.FromJson<WatchRoom>(rawJson);
        // Hidden before the result is looked at, so that a refusal also ends the wait and
        // timerCount finds nothing left to report.
        LoadingPanel?.SetActive(false);
        if (!reply.success)
        {
            GeneralFX.instance?.ShowToast(reply.msg.Length > 0 ? reply.msg : "Room not found.", 2f, null);
            return;
        }
        WatchedRoom.Remember(reply);
        LocalVariable.RoomID = reply.roomID;
        LocalVariable.Current_Game_type = reply.game_type;
        LocalVariable.PlayerCnt = reply.PlayerCount;
        LocalVariable.SequenceCount = reply.SequenceCount;
        // Fee and reward are zeroed so that amounts left from an earlier room do not follow a
        // spectator into the match.
        LocalVariable.RoomEntryFee = 0;
        LocalVariable.RoomReward = 0;
        LocalVariable.isPlayWithFriends = true;
        LocalVariable.isMultiPlayer = false;
        LocalVariable.isSinglePlayer = false;
        // onSuccess and MultiPlayerRoom.startGame set this back to false when the player takes a
        // seat.
        LocalVariable.isSpectator = true;
        // Voice is for the seats, and for spectators only where the admin let them in.
        LocalVariable.isAudioChatEnabled = reply.voice;
        if (reply.voice)
            VoiceChatManager.instance?.JoinOrcreateChannel(reply.roomID);
        SceneManager.LoadScene(MultiPlayerRoom.MultiplayerSceneName);
    }

    static PlayerData Me() => new()
    {
        playerName = LocalPlayer.name,
        playerServerId = LocalPlayer.serverID,
        playerFbId = LocalPlayer.facebookID,
        avatarId = LocalPlayer.AvtarIndex,
    };

    /// <summary>Ten seconds for a reply; a reply only hides the loading panel, after which this ends silently.</summary>
    public IEnumerator timerCount()
    {
        for (int i = 0; i < ReplyWaitSeconds; i++)
            yield return new WaitForSeconds(1f);
        if (LoadingPanel is { activeInHierarchy: true })
        {
            GeneralFX.instance?.ShowDialog("Something Went Wrong!!!\nPlease try again.", () =>
            {
                LoadingPanel?.SetActive(false);
                isActive = true;
            }, null, false);
        }
    }

    public void onLoad(bool show, bool afterReply)
    {
        if (show)
        {
            LoadingPanel?.SetActive(true);
            return;
        }
        // After a reply in a voice room, the loading panel stays up until HideWhenVoiceReady sees
        // the login finish; otherwise it goes at once. afterReply has no effect when show is true.
        if (afterReply && LocalVariable.isAudioChatEnabled && VoiceChatManager.instance != null)
            StartCoroutine(HideWhenVoiceReady());
        else
            LoadingPanel?.SetActive(false);
    }

    /// <summary>A voice room opens once the voice login is done, or once the join has given up.</summary>
    IEnumerator HideWhenVoiceReady()
    {
        var voice = VoiceChatManager.instance;
        // The wait ends when the login succeeds or when joining stops without one, so a failed
        // voice login does not hold the lobby back.
        yield return new WaitWhile(() => voice != null && !voice.isLoggedIn && voice.isJoining);
        LoadingPanel?.SetActive(false);
    }

    /// <summary>
    /// reply.msg has two meanings: the room code on success, the text of the error dialog on
    /// failure.
    /// </summary>
    public void onRoomCreated(string rawJson)
    {
        var reply = RecordJson.FromJson<PrivateCreatesuccess>(rawJson);
        if (reply.success)
        {
            CodeEntry?.SetActive(false);
            CreatePanel?.SetActive(false);
            Lobby?.SetActive(true);
            roomCode = reply.msg;
            LocalVariable.RoomID = reply.msg;
            if (RoomCodeText != null)
                RoomCodeText.text = reply.msg;
            // An active StartButton also serves as the sign of the admin's lobby: updatePlayersUI,
            // DrawSeats and cycleBotLevel test it. Hiding it for another reason would disable
            // starting and the bot controls.
            StartButton?.SetActive(true);
            AddBotButton?.SetActive(true);
            BlockPanel?.SetActive(false);
            ShareButton?.SetActive(true);
            MemberNote?.SetActive(false);
            updateTeamCount();
            SetPrivateMode();
            // Needs RoomID from above, because the voice channel is named after the room.
            EnterVoice();
        }
        else
        {
            GeneralFX.instance?.ShowDialog(reply.msg, Hide, null, false);
        }
        // Runs for both outcomes, so a refused room does not leave the loading panel behind its
        // dialog.
        onLoad(false, true);
    }

    public void onRoomJoined(string rawJson)
    {
        var reply = RecordJson.FromJson<PrivateCreatesuccess>(rawJson);
        long fee = reply.entryfee.ToLong();
        // The player's own balance is compared again here, although it was sent with the request;
        // a fee equal to the balance still joins.
        if (reply.success && LocalPlayer.balance >= fee)
        {
            CodeEntry?.SetActive(false);
            JoinPanel?.SetActive(false);
            Lobby?.SetActive(true);
            StartButton?.SetActive(false);
            AddBotButton?.SetActive(false);
            // The cover keeps members from changing teams, and the hidden StartButton marks this
            // lobby as a member's.
            BlockPanel?.SetActive(true);
            ShareButton?.SetActive(false);
            MemberNote?.SetActive(true);
            if (RoomCodeText != null)
                RoomCodeText.text = reply.msg;
            playercnt = reply.PlayerCount;
            entryfee = fee;
            LocalVariable.RoomID = reply.msg;
            LocalVariable.Current_Game_type = reply.game_type;
            LocalVariable.PlayerCnt = playercnt;
            LocalVariable.RoomEntryFee = entryfee;
            LocalVariable.RoomReward = 2 * entryfee;
            LocalVariable.SequenceCount = reply.SequenceCount;
            // A reply without a turn time becomes -1, and onSuccess then leaves
            // LocalVariable.RoomTime as it is.
            roomTime = reply.room_time > 0 ? reply.room_time : -1;
            updateTeamCount();
            LocalVariable.isAudioChatEnabled = reply.isAudioChat;
            SetPrivateMode();
            EnterVoice();
        }
        else if (reply.success)
        {
            // The server has already accepted the player, so the room is recorded and the dialog
            // leaves it properly through onExitRoom, which sends player_left.
            LocalVariable.RoomID = reply.msg;
            GeneralFX.instance?.ShowDialog("Insufficient Balance", () =>
            {
                onExitRoom();
                isActive = false;
            }, null, false);
        }
        else
        {
            GeneralFX.instance?.ShowDialog(reply.msg, () => { }, null, false);
        }
        onLoad(false, true);
    }

    static void SetPrivateMode()
    {
        LocalVariable.isPlayWithFriends = true;
        LocalVariable.isMultiPlayer = false;
        LocalVariable.isSinglePlayer = false;
    }

    void EnterVoice()
    {
        // A silent room hides both voice buttons, which matters when the previous room had voice.
        bool voice = LocalVariable.isAudioChatEnabled;
        if (voice)
        {
            VoiceChatManager.instance?.JoinOrcreateChannel(LocalVariable.RoomID);
            ShowVoicePictures();
        }
        MicButton?.SetActive(voice);
        SpeakerButton?.SetActive(voice);
    }

    // ---- seats ----

    public void onTableInfo(string rawJson)
    {
        // The watching screen is on its way: the table is its.
        WatchedRoom.KeepTable(rawJson);
        var table = RecordJson.FromJson<TableInfo>(rawJson);
        playerData = table.players ?? new();
        Debug.Log("PlayWithFriends: table of " + playerData.Count + " in room " + LocalVariable.RoomID);
        // Only the admin merges the table into the seats and sends them round. Members wait for
        // the resulting update_players message, because the table does not carry the admin's
        // unsent choices.
        if (!IsAdmin)
            return;
        updatePlayersInfo();
        updatePlayersUI();
    }

    /// <summary>Seats keep their order and teams; newcomers are appended, the departed go, bots stay.</summary>
    public void updatePlayersInfo()
    {
        // Seats A, bot, B with a new table of A and C become A, bot, C: C is appended first, then
        // B is dropped, and the bot keeps its place.
        foreach (var player in playerData)
        {
            if (!team_player_map.Any(s => s.playerServerId == player.playerServerId))
            {
                // A copy, so that giving the seat a team does not alter the entry in playerData.
                var seat = Copy(player);
                seat.isBot = false;
                team_player_map.Add(seat);
            }
        }
        // Bots are added only in the lobby and have no server ID to look up, so their flag is what
        // spares them.
        team_player_map.RemoveAll(s => !s.isBot && !playerData.Any(p => p.playerServerId == s.playerServerId));
    }

    public void updatePlayersUI()
    {
        DrawSeats();
        // The count must match exactly. In a room for 4, both 3 and 5 seats give false;
        // onClickStart tells the two cases apart.
        isPlayersJoined = StartButton is { activeSelf: true } && team_player_map.Count == playercnt;
        SendSeats();
    }

    /// <summary>
    /// Sends the complete list and not just the change, so each message is enough to redraw the
    /// lobby. ConnectionId names the sender, which lets _updatePlayersUI skip its own message.
    /// </summary>
    void SendSeats() => ServerSendData.SendToRoom(MessageTypes.update_players, new PrivateRoomPlayers
    {
        ConnectionId = LocalPlayer.serverID,
        players = team_player_map.Select(Copy).ToList(),
    });

    void DrawSeats()
    {
        // Every widget is blanked first, so a seat that has become empty since the last drawing
        // disappears.
        disablePlayers();
        for (int i = 0; i < team_player_map.Count && i < lobbyPlayers.Length; i++)
        {
            var seat = team_player_map[i];
            var widget = lobbyPlayers[i];
            widget.Name.text = seat.playerName;
            int team = (int)seat.PlayerTeam;
            // A player without a team keeps the neutral look that disablePlayers has just given
            // the seat.
            if (team is >= 1 and <= 4)
                widget.ShowTeam(team);
            // Only the admin removes bots; members see the seats through the cover.
            widget.RemoveBot.SetActive(seat.isBot && StartButton is { activeSelf: true });
            widget.Level.SetActive(seat.isBot);
            widget.LevelText.text = BotLevels.DisplayName(BotLevels.FromNumber(seat.botLevel));
            widget.Root.SetActive(true);
        }
    }

    public void disablePlayers()
    {
        for (int i = 0; i < lobbyPlayers.Length; i++)
        {
            var widget = lobbyPlayers[i];
            // Depends on playercnt: up to four seats are centred in one column, more are split
            // into two.
            widget.Place(i, playercnt);
            widget.Name.text = "";
            widget.ShowTeam(0);
            // Only the room's teams can be picked: with teamCount 2, the radios of teams 1 and 2
            // show and 3 and 4 are hidden.
            for (int k = 1; k <= 4; k++)
                widget.Radios[k - 1].SetActive(teamCount >= k);
            widget.RemoveBot.SetActive(false);
            widget.Level.SetActive(false);
            widget.Root.SetActive(false);
        }
    }

    public void _updatePlayersUI(string rawJson)
    {
        var update = RecordJson.FromJson<PrivateRoomPlayers>(rawJson);
        // The sender already holds these seats, and replacing them with an echo could undo a newer
        // change.
        if (update.ConnectionId == LocalPlayer.serverID)
            return;
        // Copied twice so that the two lists share no PlayerData objects; a null list counts as
        // empty.
        playerData = (update.players ?? new()).Select(Copy).ToList();
        team_player_map = (update.players ?? new()).Select(Copy).ToList();
        DrawSeats();
    }

    /// <summary>"ST": seat S (1-based) joins team T.</summary>
    public void selectTeam(string index)
    {
        if (index.Length != 2 || !char.IsAsciiDigit(index[0]) || !char.IsAsciiDigit(index[1]))
            return;
        // "32" gives seat index 2 and team 2. The teams keep their one-based number, which is also
        // the CellState value; a seat digit of 0 gives -1 and is refused below.
        int seat = index[0] - '1';
        int team = index[1] - '0';
        if (seat < 0 || seat >= team_player_map.Count || team is < 1 or > 4)
            return;
        GeneralFX.instance?.PlayClip("button");
        // Only this seat's look changes, so the widget is updated directly instead of redrawing
        // the whole lobby.
        if (seat < lobbyPlayers.Length)
            lobbyPlayers[seat].ShowTeam(team);
        team_player_map[seat].PlayerTeam = (CellState)team;
        SendSeats();
    }

    public void onClickBlockPanel() =>
        GeneralFX.instance?.ShowDialog("Only Admin Can Change Player Teams.", () => { }, null, false);

    public void addBot()
    {
        GeneralFX.instance?.PlayClip("button");
        if (team_player_map.Count < playercnt)
        {
            // A bot starts in team 1, so it always has a team; the admin may still have to move it
            // to even out the sides.
            team_player_map.Add(new PlayerData { isBot = true, playerName = "BOT", PlayerTeam = CellState.Team1 });
            updatePlayersUI();
        }
        else
            GeneralFX.instance?.ShowDialog("Cannot add more than " + playercnt + " players.", () => { }, null, false);
    }

    /// <summary>The admin steps a bot seat to the next level (Hard goes back to Easy); the seat carries it to the server.</summary>
    public void cycleBotLevel(int index)
    {
        // Members see the level buttons as well, so the test for the admin's StartButton is
        // repeated here.
        if (index < 0 || index >= team_player_map.Count || !team_player_map[index].isBot || StartButton is not { activeSelf: true })
            return;
        GeneralFX.instance?.PlayClip("button");
        var seat = team_player_map[index];
        // The remainder turns the step after the last level into 0; with three levels, 2 becomes 3
        // % 3 = 0.
        seat.botLevel = ((int)BotLevels.FromNumber(seat.botLevel) + 1) % BotLevels.All.Count;
        updatePlayersUI();
    }

    public void removeBot(int index)
    {
        GeneralFX.instance?.PlayClip("button");
        if (index < 0 || index >= team_player_map.Count || !team_player_map[index].isBot)
            return;
        // Later seats move up by one, so seat 4 becomes seat 3 when an earlier bot goes; the
        // redraw keeps the widgets in step.
        team_player_map.RemoveAt(index);
        updatePlayersUI();
    }

    // ---- start ----

    public void onClickStart()
    {
        GeneralFX.instance?.PlayClip("button");
        if (isStartClicked)
            return;
        // Too many players is tested first, because isPlayersJoined is false then too and would
        // ask for more players. The team check comes last: with two per team, 1, 1, 2, 2 passes
        // and 1, 1, 1, 2 does not.
        string? refusal = team_player_map.Count > playercnt
                ? "There are more than " + playercnt + " players in the room.\nRemove Bots to start the game. "
            : !isPlayersJoined ? "Need " + playercnt + " players to start the game.\nYou can add Bots if needed."
            : !TeamsValid(team_player_map, teamPlayerCount) ? "Need " + teamPlayerCount + " players in each team to start the game."
            : null;
        if (refusal != null)
        {
            GeneralFX.instance?.ShowDialog(refusal, () => { }, null, false);
            return;
        }
        isStartClicked = true;
        // The seats go out in playing order, not lobby order.
        ServerSendData.SendToRoom(MessageTypes.start_room, new PrivateroomStart
        {
            private_players = sortPlayers(team_player_map, playercnt, teamCount),
        });
    }

    /// <summary>
    /// Every seat is in a team and every team value among the seats occurs exactly perTeam times. A seat
    /// without a team fails: the start order takes seats by team, so it would be left out of the match.
    /// </summary>
    public static bool TeamsValid(IReadOnlyList<PlayerData> seats, int perTeam) =>
        seats.All(s => s.PlayerTeam is >= CellState.Team1 and <= CellState.Team4)
        && seats.GroupBy(s => s.PlayerTeam).All(g => g.Count() == perTeam);

    /// <summary>The server would not start the room: start may be pressed again, and the admin hears why.</summary>
    public void onStartRefused(string rawJson)
    {
        var reply = RecordJson.FromJson<PrivateCreatesuccess>(rawJson);
        // A reply is ignored when it reports success or when no start is pending, so a late one
        // cannot open a dialog.
        if (reply.success || !isStartClicked)
            return;
        isStartClicked = false;
        GeneralFX.instance?.ShowDialog(string.IsNullOrEmpty(reply.msg) ? "Something Went Wrong!!!\nPlease try again." : reply.msg,
            () => { }, null, false);
    }

    /// <summary>Team 1, team 2, ... up to teamCount, then team 1 again; each team's seats in lobby order.</summary>
    public static List<PlayerData> sortPlayers(IReadOnlyList<PlayerData> seats, int playercnt, int teamCount)
    {
        // Works on copies in a list of its own; taking entries out of it leaves the lobby's seats
        // untouched.
        var work = seats.Select(Copy).ToList();
        var result = new List<PlayerData>(playercnt);
        for (int j = 0; j < playercnt; j++)
        {
            // For two teams and seats A1, B1, C2, D2 the turns ask for teams 1, 2, 1, 2 and give
            // A, C, B, D.
            var team = (CellState)(j % Math.Max(1, teamCount) + 1);
            int at = work.FindIndex(s => s.PlayerTeam == team);
            // A team with no seat left misses its turn, which makes the result shorter than
            // playercnt.
            if (at < 0)
                continue;
            result.Add(work[at]);
            work.RemoveAt(at);
        }
        return result;
    }

    public void onSuccess(string rawJson)
    {
        // The fee of the room this screen joined; a panel reset since (its fee -1) must never pay the player.
        if (entryfee < 0)
            entryfee = Math.Max(0, LocalVariable.RoomEntryFee);
        if (roomTime > 0)
            LocalVariable.RoomTime = roomTime;
        LocalVariable.RoomEntryFee = entryfee;
        LocalVariable.PlayerCnt = playercnt;
        // The fee is paid when the match starts, not on creating or joining, so leaving the lobby
        // costs nothing.
        LocalPlayer.balance -= entryfee;
        LocalVariable.isSpectator = false;
        RewardsAndStats.GlobalStats.GameStarted += 1;
        RewardsAndStats.GlobalStats.PWFGameStarted += 1;
        SceneManager.LoadScene(MultiPlayerRoom.MultiplayerSceneName);
    }

    // ---- leaving ----

    public void onPlayerLeft(string rawJson)
    {
        var left = RecordJson.FromJson<PlayerLeft>(rawJson);
        // The room's ID is the admin's server ID, so this matches only the admin's departure.
        // Other departures reach the seats through the next table.
        if (left.playerId == LocalVariable.RoomID && !IsAdmin)
            GeneralFX.instance?.ShowDialog("Admin has closed the room.", onExitRoom, null, false);
    }

    public void onClickExitRoom()
    {
        // One leave dialog at a time; both of its answers clear the flag, so the button works
        // again after a "no".
        if (isExitClicked)
            return;
        isExitClicked = true;
        GeneralFX.instance?.PlayClip("button");
        exitDialog = GeneralFX.instance?.ShowDialog("Do you want to leave the room?", () =>
        {
            isExitClicked = false;
            onExitRoom();
        }, () => isExitClicked = false, false);
    }

    public void DestroyExitDialog()
    {
        // The dialog may already have been closed by its own buttons, so it is closed here only
        // while it still exists.
        if (exitDialog is { isDestroyed: false })
            GeneralFX.instance?.CloseDialog(exitDialog);
        exitDialog = null;
    }

    public void onExitRoom()
    {
        var left = new PlayerLeft { playerId = LocalPlayer.serverID };
        // The room is told first, before the panel closes and the mode flags are cleared.
        ServerSendData.SendToRoom(MessageTypes.player_left, left);
        Debug.Log("PlayWithFriends: Leave-\n" + RecordJson.ToJson(left));
        Lobby?.SetActive(false);
        Hide();
        LocalVariable.isPlayWithFriends = false;
        LocalVariable.isMultiPlayer = false;
        LocalVariable.isSinglePlayer = false;
        // With a voice manager, leaving the channel is its job; without one, the voice flag is
        // cleared here so that it does not carry over.
        if (VoiceChatManager.instance != null)
            VoiceChatManager.instance.LeaveChannel();
        else
            LocalVariable.isAudioChatEnabled = false;
    }

    public void onClickCloseRoom()
    {
        GeneralFX.instance?.PlayClip("button");
        Hide();
    }

    // ---- share, voice, resume ----

    public static string ShareText(string code) =>
        "Hi,\nFound this New Amazing " + LocalVariable.AppName + "\nLets Play Together\nJoin my Room using this Code:" + code +
        "\nDownload the game from this link - " + GeneralManager.GetAPPLink();

    public void shareRoom()
    {
        GeneralFX.instance?.PlayClip("button");
        // roomCode is filled only by onRoomCreated, which fits the share button being hidden from
        // members. The text puts a line break right after the code, where CodeFromText stops
        // reading.
        ShareSheet.Share("Play " + LocalVariable.AppName, ShareText(roomCode));
    }

    public void onMuteMicroPhoneClick()
    {
        // The picture is redrawn after the switch, as it is read from the manager's new state.
        VoiceChatManager.instance?.MutePlayer();
        ShowVoicePictures();
    }

    public void onSpeakerClick()
    {
        VoiceChatManager.instance?.MutePlayerSpeaker();
        ShowVoicePictures();
    }

    void ShowVoicePictures()
    {
        var voice = VoiceChatManager.instance;
        if (voice == null)
            return;
        if (MicImage != null)
            MicImage.sprite = voice.GetMicroPhoneSprite();
        if (SpeakerImage != null)
            SpeakerImage.sprite = voice.GetSpeakerSprite();
    }

    public override void OnApplicationPause(bool pauseStatus)
    {
        // Acts on the return to the game, not on the pause: the room may have changed while it was
        // away.
        if (!pauseStatus)
            RoomUpdate();
    }

    public void RoomUpdate()
    {
        // Asks only while the panel is visible and a room is set; the initial "0" is too short to
        // pass.
        if (!node.activeInHierarchy || LocalVariable.RoomID.Length <= 3)
            return;
        new AssignServerId
        {
            type = MessageTypes.check_room,
            playerId = LocalPlayer.serverID,
            roomID = LocalVariable.RoomID,
        }.SendToServer();
        onLoad(true, false);
    }

    /// <summary>
    /// Copies field by field, so a new PlayerData field must be added here as well. Otherwise it
    /// would be lost from the seats, the lists sent to the room and the start order.
    /// </summary>
    static PlayerData Copy(PlayerData p) => new()
    {
        playerName = p.playerName,
        playerServerId = p.playerServerId,
        playerFbId = p.playerFbId,
        PlayerIndex = p.PlayerIndex,
        PlayerTeam = p.PlayerTeam,
        isBot = p.isBot,
        avatarId = p.avatarId,
        botLevel = p.botLevel,
    };
}
