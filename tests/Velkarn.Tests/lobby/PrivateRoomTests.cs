/*
 * Drives the private-room panel through the menu and checks what the player sees, which messages
 * go out and what the static game state holds afterwards. Some tests call the seat rules or the
 * panel's methods with no server; the others start a Hosted game server, attach the menu's client
 * with Connect and, where other members are needed, play them through ProtocolClient peers. Pump
 * steps frames on the test thread until a condition holds, while Sync blocks that thread on a
 * task. LocalVariable, LocalPlayer, ThreadManager and Client_Manager.instance are shared statics,
 * so the tests that call Connect end with Disconnect in a finally block.
 */
using System.Diagnostics;
using System.Globalization;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;
using Velkarn.Server.Config;
using Velkarn.Server.Hosting;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Tests.Lobby;

/// <summary>The private-room panel of the real menu against our game server, with raw peers as the other members.</summary>
public sealed class PrivateRoomTests
{
    /// <summary>
    /// The node paths end in a slash so a test can append a child name directly. Canvas and root
    /// names come from constants, so a rename there carries over to the paths.
    /// </summary>
    const string Panel = MenuFixture.Canvas + "/" + PlayWithFriendsRoom.RootName + "/Panel/";
    const string Create = Panel + "CodeEntry/CreatePanel/";
    const string Lobby = Panel + "Lobby/";

    /// <summary>
    /// A bot seat gets the name BOT and an empty server id whatever id is passed in, so bots cannot
    /// be told apart by id.
    /// </summary>
    static PlayerData Seat(string id, CellState team, bool bot = false) =>
        new() { playerName = bot ? "BOT" : id, playerServerId = bot ? "" : id, PlayerTeam = team, isBot = bot };

    /// <summary>
    /// Each row holds the teams in lobby order, then the lobby indexes in expected start order. In
    /// the third row Team2 sits at 0 and 1 and Team1 at 2 and 3, so play goes 2, 0, 3, 1: Team1
    /// opens even when Team2 holds the first seat.
    /// </summary>
    public static TheoryData<CellState[], int[]> StartOrders => new()
    {
        { [CellState.Team1, CellState.Team2, CellState.Team1, CellState.Team2], [0, 1, 2, 3] },
        { [CellState.Team1, CellState.Team1, CellState.Team2, CellState.Team2], [0, 2, 1, 3] },
        { [CellState.Team2, CellState.Team2, CellState.Team1, CellState.Team1], [2, 0, 3, 1] },
    };

    [Theory]
    [MemberData(nameof(StartOrders))]
    public void Start_order_alternates_teams_and_keeps_lobby_order_within_a_team(CellState[] teams, int[] expected)
    {
        // The id carries the lobby index, so an expected list of [0, 2, 1, 3] is compared as S0,
        // S2, S1, S3.
        var seats = teams.Select((t, i) => Seat("S" + i, t)).ToList();
        var order = PlayWithFriendsRoom.sortPlayers(seats, 4, 2);
        Assert.Equal(expected.Select(i => "S" + i), order.Select(p => p.playerServerId));
    }

    /// <summary>
    /// The numbers are cast to CellState, with 0 for a seat that has no team. With a share of 2,
    /// the teams 1, 1, 1, 2 fail because team 1 has three seats and team 2 has one; with a share of
    /// 1, the teams 1, 2, 3 pass, so a third team is allowed.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 1, 2 }, 2, true)]
    [InlineData(new[] { 1, 1, 1, 2 }, 2, false)]
    [InlineData(new[] { 1, 2, 3 }, 1, true)]
    [InlineData(new[] { 1, 2, 0 }, 1, false)]   // a seat without a team would be left out of the start order
    [InlineData(new[] { 1, 1, 0, 0 }, 2, false)]
    [InlineData(new[] { 0, 0 }, 1, false)]
    [InlineData(new[] { 1, 2, 2 }, 1, false)]
    public void Teams_are_valid_when_every_seat_has_a_team_and_every_team_present_has_exactly_its_share(int[] teams, int perTeam, bool valid) =>
        Assert.Equal(valid, PlayWithFriendsRoom.TeamsValid(teams.Select((t, i) => Seat("S" + i, (CellState)t)).ToList(), perTeam));

    [Fact]
    public void The_create_tab_opens_with_the_default_choices_marked_and_can_create_at_once()
    {
        using var f = new MenuFixture(balance: 1000);
        var room = OpenCreateTab(f);
        // Reads the mark node itself, so it proves what is drawn; the tuple further down checks
        // the values behind the marks.
        bool Marked(string group, int option) => f.Host.IsActive(Create + group + "/Option" + option + "/Mark");
        Assert.True(Marked("EntryFee", 0));
        Assert.True(Marked("AudioChat", 0));
        Assert.True(Marked("RoomTime", 4));
        Assert.True(Marked("SequenceCount", 1));
        // The time options run from 0 to 5. Counting the marks proves that just one is set, which
        // looking at option 4 alone would not.
        Assert.Equal(1, Enumerable.Range(0, 6).Count(i => Marked("RoomTime", i)));
        // The marked options and the stored values must agree: time option 4 is 60 and sequence
        // option 1 is 2, so the fields hold values and not option indexes.
        Assert.Equal((0L, 0, 60, 2), (room.entryfee, room.audioOption, room.roomTime, room.sequenceCount));

        // A choice made and the panel closed and opened again: the defaults come back.
        f.Host.Click(Create + "RoomTime/Option1");
        Assert.True(Marked("RoomTime", 1) && !Marked("RoomTime", 4));
        // The test calls display(0) on the open panel with no separate close, and that call has to
        // bring the mark back from option 1 to option 4.
        room.display(0);
        Assert.True(Marked("RoomTime", 4) && !Marked("RoomTime", 1));

        // No option has been clicked since the reset, so the request going out shows that the
        // defaults are a complete set of choices.
        f.Host.Click(Create + "CreateButton");
        f.Host.StepFrames(2);
        Assert.Contains(f.Sent(), s => s.Contains("\"create_room\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Which option groups are chosen (fee index, voice, time, sequences; -1 = none, a state the defaults
    /// chosen at opening no longer leave, kept as a guard) and the toast that follows.
    /// </summary>
    [Theory]
    [InlineData(1000, -1, 0, 0, 0, "Please Choose Entry Fee.")]
    [InlineData(999, 4, 0, 0, 0, "Balance is Less than Selected Entry Amount.")]
    [InlineData(1000, 4, -1, 0, 0, "Please Choose Voice Chat Option.")]
    [InlineData(1000, 4, 0, -1, 0, "Please Choose Time for Each Turn.")]
    [InlineData(1000, 4, 0, 0, -1, "Please Choose Required Number of Sequence to Win the Game.")]
    [InlineData(0, 0, 0, 0, -1, "Please Choose Required Number of Sequence to Win the Game.")]
    public void Create_names_the_first_missing_choice_and_sends_nothing(long balance, int fee, int voice, int time, int sequences, string toast)
    {
        // A balance equal to the fee is enough: fee option 4 gets past the balance check at 1000
        // and is refused at 999. Option 0 gets past it even with a balance of 0.
        using var f = new MenuFixture(balance: balance);
        var room = OpenCreateTab(f);
        // A click can only make a choice, not take one back, so a missing choice is made by
        // writing -1 over the default that opening the panel has set. The other three groups work
        // the same way.
        if (fee >= 0) f.Host.Click(Create + "EntryFee/Option" + fee);
        else room.entryfee = -1;
        if (voice >= 0) f.Host.Click(Create + "AudioChat/Option" + voice);
        else room.audioOption = -1;
        if (time >= 0) f.Host.Click(Create + "RoomTime/Option" + time);
        else room.roomTime = -1;
        if (sequences >= 0) f.Host.Click(Create + "SequenceCount/Option" + sequences);
        else room.sequenceCount = -1;
        f.Host.Click(Create + "CreateButton");
        f.Host.StepFrames(2);
        Assert.Contains(toast, f.Toasts());
        Assert.DoesNotContain(f.Sent(), s => s.Contains("\"create_room\"", StringComparison.Ordinal));
        // A refused create must leave no loading cover behind and keep the panel open, so the
        // player can correct the choice and try again.
        Assert.False(f.Host.IsActive(MenuFixture.Canvas + "/" + PlayWithFriendsRoom.LoadingName));
        Assert.True(room.isActive);
    }

    /// <summary>
    /// Three options become two flags: 0 gives no voice, 1 gives voice to the room without its
    /// spectators, and 2 gives it to both.
    /// </summary>
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void The_voice_choice_says_whether_the_room_has_voice_and_whether_its_spectators_share_it(int voice, bool audio, bool spectators)
    {
        using var f = new MenuFixture(balance: 1000);
        OpenCreateTab(f);
        // The other groups stay on option 0, so the voice option is the only thing that differs
        // between the rows.
        foreach (var option in new[] { "EntryFee/Option0", "AudioChat/Option" + voice, "RoomTime/Option0", "SequenceCount/Option0" })
            f.Host.Click(Create + option);
        f.Host.Click(Create + "CreateButton");
        f.Host.StepFrames(2);
        // The text search picks the newest create request by its quoted type; parsing it then lets
        // the flags be checked as values, whatever the field order in the JSON.
        var sent = RecordJson.FromJson<CreatePrivateRoom>(f.Sent().Last(m => m.Contains("\"create_room\"", StringComparison.Ordinal)));
        Assert.Equal((audio, spectators), (sent.isAudioChat, sent.spectatorVoice));
    }

    /// <summary>
    /// updatePlayersInfo takes no arguments: it merges playerData, the current members, into
    /// team_player_map, the seats. A, bot, B, C merged with C, D, A gives A, bot, C, D. B goes
    /// because it is not listed, the bot stays though it is not listed either, and D is added at
    /// the end without a team. The Empty teams in playerData must not overwrite the teams already
    /// picked.
    /// </summary>
    [Fact]
    public void Merge_keeps_order_teams_and_bots_appends_newcomers_and_drops_the_departed()
    {
        using var f = new MenuFixture();
        var room = OpenCreateTab(f);
        room.team_player_map = [Seat("A", CellState.Team2), Seat("", CellState.Team1, bot: true), Seat("B", CellState.Team1), Seat("C", CellState.Team2)];
        room.playerData = [Seat("C", CellState.Empty), Seat("D", CellState.Empty), Seat("A", CellState.Empty)];
        room.updatePlayersInfo();
        Assert.Equal([("A", CellState.Team2, false), ("", CellState.Team1, true), ("C", CellState.Team2, false), ("D", CellState.Empty, false)],
            room.team_player_map.Select(s => (s.playerServerId, s.PlayerTeam, s.isBot)));
    }

    [Fact]
    public void Own_update_coming_back_is_ignored_and_others_redraw_the_seats_without_sending()
    {
        using var f = new MenuFixture();
        var room = OpenCreateTab(f);
        room.team_player_map = [Seat("P100", CellState.Team1)];
        // Opening the panel may already have sent messages, so the count is taken here and
        // compared at the end instead of expecting an empty list.
        int sent = f.Sent().Count;
        // ConnectionId names the sender. P100 is this player's own id, so the two seats in the
        // message must not replace the one already there.
        room._updatePlayersUI(RecordJson.ToJson(new PrivateRoomPlayers
        {
            type = MessageTypes.update_players, ConnectionId = "P100", players = [Seat("X", CellState.Team2), Seat("Y", CellState.Team1)],
        }));
        Assert.Equal(["P100"], room.team_player_map.Select(s => s.playerServerId));

        // The same seats from another sender are taken over, which shows that the sender alone
        // decided the first case.
        room._updatePlayersUI(RecordJson.ToJson(new PrivateRoomPlayers
        {
            type = MessageTypes.update_players, ConnectionId = "P900", players = [Seat("X", CellState.Team2), Seat("Y", CellState.Team1)],
        }));
        Assert.Equal(["X", "Y"], room.team_player_map.Select(s => s.playerServerId));
        // RadioOn counts from 0, so index 1 is the Team2 mark, and X arrived in Team2.
        Assert.Equal(("X", true), (room.lobbyPlayers[0].Name.text, room.lobbyPlayers[0].RadioOn[1].activeSelf));
        Assert.Equal(sent, f.Sent().Count);
    }

    [Fact]
    public void Resume_checks_the_room_only_once_one_exists()
    {
        using var f = new MenuFixture();
        var room = OpenCreateTab(f);
        // This first call relies on LocalVariable.RoomID still being unset after the panel was
        // opened. The search below leaves out the quotes, so it would also catch a type with a
        // room id attached.
        room.RoomUpdate();
        Assert.DoesNotContain(f.Sent(), s => s.Contains("check_room", StringComparison.Ordinal));
        // The room id is the only thing that changes between the two calls, so it alone decides
        // whether the check is sent and the loading panel shown.
        LocalVariable.RoomID = "P100";
        room.RoomUpdate();
        Assert.Contains(f.Sent(), s => s.Contains("\"check_room\"", StringComparison.Ordinal) && s.Contains("\"P100\"", StringComparison.Ordinal));
        Assert.True(room.LoadingPanel!.activeSelf);
    }

    /// <summary>
    /// Runs the admin's whole path in one go, each stage building on the state left by the one
    /// before. The menu's player is P100, whose id is also the room code; P200 and P300 join as raw
    /// peers and a bot takes the fourth seat.
    /// </summary>
    [Fact]
    public void Admin_creates_a_two_against_two_room_seats_teams_adds_a_bot_and_starts_on_the_server()
    {
        using var server = new Hosted();
        using var f = new MenuFixture(balance: 1000, open: false);
        var client = Connect(f, server.Port);
        try
        {
            // The scene is loaded after Connect, so the menu starts with a client whose identity
            // has already been announced.
            f.Host.LoadScene(MainScene.Name);
            var room = OpenCreateTab(f);
            f.Host.Click(Create + "EntryFee/Option2");          // 100
            f.Host.Click(Create + "AudioChat/Option0");
            f.Host.Click(Create + "RoomTime/Option0");          // 20 s
            f.Host.Click(Create + "SequenceCount/Option1");     // 2
            f.Host.Select(Create + "ModeList", 3);              // 2 vs 2
            f.Host.Click(Create + "CreateButton");
            Pump(f, () => room.isLobbyShown, "the lobby");
            Assert.Equal(("P100", "P100", "TWO VS TWO", GameType.TwoVsTwo), (LocalVariable.RoomID, f.Host.TextOf(Lobby + "RoomCode/Code"),
                f.Host.TextOf(Lobby + "ModeText"), LocalVariable.Current_Game_type));
            // Four players make two teams of two. The reward is twice the entry fee, 200 for 100
            // here and 100 for 50 in the member's test.
            Assert.Equal((4, 2, 2, 200L), (room.playercnt, room.teamPlayerCount, room.teamCount, LocalVariable.RoomReward));
            Assert.False(f.Host.IsActive(Lobby + "Seats/BlockPanel"));
            Assert.True(f.Host.IsActive(Lobby + "StartButton"));
            // The fee travels as a JSON string, while the time and both counts travel as numbers.
            Assert.Contains(f.Sent(), s => s.Contains("\"create_room\"") && s.Contains("\"entryfee\":\"100\"") && s.Contains("\"room_time\":20")
                && s.Contains("\"SequenceCount\":2") && s.Contains("\"PlayerCount\":4"));

            var b = Peer(server, "P200");
            var c = Peer(server, "P300");
            foreach (var peer in new[] { b, c })
            {
                // Each peer waits for its own success reply before the next one joins, which fixes
                // the seat order as P100, P200, P300.
                Sync(peer.SendAsync(new JoinPrivateRoom { type = MessageTypes.join_room, roomId = "P100", playerId = peer.ServerId, balance = 500,
                    player = new PlayerData { playerName = peer.ServerId, playerServerId = peer.ServerId } }));
                Assert.True(Sync(peer.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room)).success);
            }
            Pump(f, () => room.team_player_map.Count == 3, "the joined members");
            Assert.Equal(["P100", "P200", "P300"], room.team_player_map.Select(s => s.playerServerId));
            // The count of 3 skips earlier updates with fewer seats. ConnectionId P100 shows that
            // the seat list came from the admin's panel.
            var relayed = Sync(c.WaitForAsync<PrivateRoomPlayers>(MessageTypes.update_players, u => u.players.Count == 3));
            Assert.Equal("P100", relayed.ConnectionId);

            // Three of four seats are filled, so start is refused. Dialogs() is compared as a
            // whole list, so each dialog has to be answered before the next one is checked.
            f.Host.Click(Lobby + "StartButton");
            f.Host.StepFrames(1);
            Assert.Equal(["Need 4 players to start the game.\nYou can add Bots if needed."], f.Dialogs());
            f.Answer("OK Button");

            // The bot takes the next index, 3, which fills the room; the second click must
            // therefore be refused.
            f.Host.Click(Lobby + "AddBotButton");
            f.Host.StepFrames(1);
            Assert.Equal(("BOT", true, true), (room.team_player_map[3].playerName, room.team_player_map[3].isBot, f.Host.IsActive(Lobby + "Seats/Seat3/RemoveBot")));
            f.Host.Click(Lobby + "AddBotButton");
            f.Host.StepFrames(1);
            Assert.Equal(["Cannot add more than 4 players."], f.Dialogs());
            f.Answer("OK Button");

            // Removing the bot frees the seat again, so the next click on the button adds one
            // without a dialog.
            f.Host.Click(Lobby + "Seats/Seat3/RemoveBot");
            Assert.Equal(3, room.team_player_map.Count);
            f.Host.Click(Lobby + "AddBotButton");

            foreach (var pick in new[] { "Seat0/Team1", "Seat1/Team1", "Seat2/Team2" })
                f.Host.Click(Lobby + "Seats/" + pick);
            // Seats: Team1, Team1, Team2, bot Team1 — three on one side.
            f.Host.Click(Lobby + "StartButton");
            f.Host.StepFrames(1);
            Assert.Equal(["Need 2 players in each team to start the game."], f.Dialogs());
            f.Answer("OK Button");
            // The picks are separate clicks and may arrive as separate updates, so the wait is for
            // the one that holds both P200 in Team1 and P300 in Team2.
            var teams = Sync(b.WaitForAsync<PrivateRoomPlayers>(MessageTypes.update_players,
                u => u.players.Count == 4 && u.players[2].PlayerTeam == CellState.Team2 && u.players[1].PlayerTeam == CellState.Team1));
            Assert.True(teams.players[3].isBot);

            // Moving the bot to Team2 turns three against one into two against two, and the start
            // is then allowed.
            f.Host.Click(Lobby + "Seats/Seat3/Team2");
            Assert.Equal(CellState.Team2, room.team_player_map[3].PlayerTeam);
            Assert.True(f.Host.IsActive(Lobby + "Seats/Seat3/Team2/On"));
            Assert.False(f.Host.IsActive(Lobby + "Seats/Seat3/Team1/On"));
            // Both clicks come with no frame between them, and still only one start message may go
            // out.
            f.Host.Click(Lobby + "StartButton");
            f.Host.Click(Lobby + "StartButton");
            var starts = f.Sent().Where(s => s.Contains("\"start_roomP100\"", StringComparison.Ordinal)).ToList();
            Assert.Single(starts);
            // This is the seating of the [0, 2, 1, 3] row in StartOrders, now read from the
            // message that was sent. The bot shows up as the empty id.
            var order = RecordJson.FromJson<PrivateroomStart>(starts[0]).private_players;
            // Seats Team1 P100, Team1 P200, Team2 P300, Team2 bot: Team1, Team2, Team1, Team2.
            Assert.Equal(["P100", "P300", "P200", ""], order.Select(p => p.playerServerId));

            Pump(f, () => f.SceneName == QuillonFamilyGames.Sequence.MultiplayerScene.Name, "the match");
            // The other member must be told of the start too, not only the admin whose scene has
            // changed.
            Sync(b.WaitForAsync<ServerBase>(MessageTypes.private_success));
            // The entry fee is taken at the start: 1000 - 100 leaves 900.
            Assert.Equal((900L, 1L, true, 100L, 4L), (LocalPlayer.balance, RewardsAndStats.GlobalStats.PWFGameStarted,
                LocalVariable.isPlayWithFriends, LocalVariable.RoomEntryFee, LocalVariable.PlayerCnt));
        }
        finally
        {
            Disconnect(client);
        }
    }

    /// <summary>
    /// The roles are swapped here: a raw peer, P900, is the admin and the menu's player, P100, is
    /// the member, so the test sends by hand what an admin's panel would send.
    /// </summary>
    [Fact]
    public void Member_joins_by_code_sees_the_admins_seats_behind_the_cover_and_leaves_when_the_admin_closes()
    {
        using var server = new Hosted();
        var admin = Peer(server, "P900");
        // The room is created and confirmed before the menu connects, so its code is valid by the
        // time it is entered.
        Sync(admin.SendAsync(new CreatePrivateRoom
        {
            type = MessageTypes.create_room, playerId = "P900", player = new PlayerData { playerName = "Bo", playerServerId = "P900" },
            PlayerCount = 4, entryfee = "50", game_type = GameType.TwoVsTwo, room_time = 30, SequenceCount = 1,
        }));
        Assert.True(Sync(admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room)).success);

        using var f = new MenuFixture(balance: 80, open: false);
        var client = Connect(f, server.Port);
        try
        {
            f.Host.LoadScene(MainScene.Name);
            var room = OpenCreateTab(f);
            f.Host.Click(Panel + "CodeEntry/JoinTab");
            f.Host.Click(Panel + "CodeEntry/JoinPanel/JoinButton");
            f.Host.StepFrames(1);
            Assert.Contains("Please Enter Room Code.", f.Toasts());
            // The clipboard text has a space before the code and a line break after it; the join
            // must still reach room P900.
            Clipboard.SetText(" P900\n");
            f.Host.Click(Panel + "CodeEntry/JoinPanel/PasteButton");
            f.Host.Click(Panel + "CodeEntry/JoinPanel/JoinButton");
            Pump(f, () => room.isLobbyShown, "the lobby");
            // The member chose none of these values, so they have to come from the room: a fee of
            // 50, four players and the mode's title.
            Assert.Equal(("P900", 4, 50L, 100L, "TWO VS TWO"), (LocalVariable.RoomID, room.playercnt, room.entryfee, LocalVariable.RoomReward, f.Host.TextOf(Lobby + "ModeText")));
            Assert.False(f.Host.IsActive(Lobby + "StartButton"));
            Assert.False(f.Host.IsActive(Lobby + "AddBotButton"));
            Assert.True(f.Host.IsActive(Lobby + "Seats/BlockPanel"));

            // The member never merges the table itself and never sends seats.
            Sync(admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 2));
            // The seat list goes out only once the table shows both members. Its type ends in the
            // room id, and its third seat is a bot that the member has no other way to know of.
            Sync(admin.SendAsync(new PrivateRoomPlayers
            {
                type = MessageTypes.update_players + "P900", ConnectionId = "P900",
                players = [Seat("P900", CellState.Team1), Seat("P100", CellState.Team2), Seat("", CellState.Team1, bot: true)],
            }));
            Pump(f, () => room.team_player_map.Count == 3, "the admin's seats");
            Assert.Equal(("BOT", true), (f.Host.TextOf(Lobby + "Seats/Seat2/Name"), f.Host.IsActive(Lobby + "Seats/Seat1/Team2/On")));
            // Searching without quotes also catches the type with a room id behind it.
            Assert.DoesNotContain(f.Sent(), s => s.Contains("update_players", StringComparison.Ordinal));

            // The cover lies over the team radios.
            Assert.Throws<InvalidOperationException>(() => f.Host.Click(Lobby + "Seats/Seat1/Team1"));
            // The cover takes the click itself and answers with a dialog, and the member's team
            // stays Team2.
            f.Host.Click(Lobby + "Seats/BlockPanel");
            f.Host.StepFrames(1);
            Assert.Equal(["Only Admin Can Change Player Teams."], f.Dialogs());
            f.Answer("OK Button");
            Assert.Equal(CellState.Team2, room.team_player_map[1].PlayerTeam);

            // The id in the message is the admin's own, which closes the room for the member. Once
            // the dialog is answered, the member's client reports its own departure with P100.
            Sync(admin.SendAsync(new PlayerLeft { type = MessageTypes.player_left + "P900", playerId = "P900" }));
            Pump(f, () => f.Dialogs().Contains("Admin has closed the room."), "the admin's departure");
            f.Answer("OK Button");
            Assert.False(room.node.activeSelf);
            Assert.Contains(f.Sent(), s => s.Contains("\"player_leftP900\"") && s.Contains("\"playerId\":\"P100\""));
            Assert.False(LocalVariable.isPlayWithFriends);
            Assert.Contains(f.Host.logs, l => l.message.StartsWith("PlayWithFriends: Leave-\n", StringComparison.Ordinal));
        }
        finally
        {
            Disconnect(client);
        }
    }

    [Fact]
    public void Leaving_asks_first_and_no_keeps_the_member_in_the_lobby()
    {
        using var server = new Hosted();
        using var f = new MenuFixture(balance: 100, open: false);
        var client = Connect(f, server.Port);
        try
        {
            f.Host.LoadScene(MainScene.Name);
            var room = OpenCreateTab(f);
            foreach (var option in new[] { "EntryFee/Option0", "AudioChat/Option0", "RoomTime/Option5", "SequenceCount/Option2" })
                f.Host.Click(Create + option);
            f.Host.Click(Create + "CreateButton");
            Pump(f, () => room.isLobbyShown, "the lobby");

            // The exit is asked for twice before a frame is stepped, by the button and by a direct
            // call, and just one dialog may appear.
            f.Host.Click(Lobby + "LeaveButton");
            room.onClickExitRoom();
            f.Host.StepFrames(1);
            Assert.Equal(["Do you want to leave the room?"], f.Dialogs());
            f.Answer("NO Button");
            Assert.True(room.isLobbyShown);
            // NO has to clear the flag; the back press below sets it again and brings up a new
            // question.
            Assert.False(room.isExitClicked);

            f.Host.PressBack();
            f.Host.StepFrames(1);
            Assert.True(room.isExitClicked);
            f.Answer("YES Button");
            Assert.False(room.isLobbyShown);
            Assert.Contains(f.Sent(), s => s.Contains("\"player_leftP100\""));
        }
        finally
        {
            Disconnect(client);
        }
    }

    [Fact]
    public void A_room_with_voice_joins_its_channel_on_the_relay_before_the_lobby_opens_and_leaving_logs_out()
    {
        // The game server and the relay are given the same key, so a voice login prepared by one
        // can be checked by the other. The last assertion uses it to prove that the key does not
        // reach the log.
        const string key = "Vk3yVk3yVk3yVk3yVk3yVk3yVk3yVk3y";
        using var server = new Hosted(voiceKey: key);
        var relay = Sync(Velkarn.Server.Voice.VoiceRelayHost.StartAsync(
            new Velkarn.Server.Voice.VoiceRelayOptions { Port = 0, SigningKey = key, Issuer = "velkarn" }, NullServerLog.Instance));
        VoiceChatManager? voice = null;
        using var f = new MenuFixture(balance: 100, open: false, prepare: () =>
        {
            // The endpoint has to be loaded before the voice manager is installed, and it needs
            // the port the relay really got. The settings path in the temp folder keeps a settings
            // file on the machine out of the test.
            AppSettings.Load(["--voice_endpoint=tcp://127.0.0.1:" + relay.Port + "/api2"],
                Path.Combine(Path.GetTempPath(), "velkarn-no-settings", "settings.json"), new System.Collections.Hashtable());
            voice = VoiceChatManager.Install();
        });
        var client = Connect(f, server.Port);
        try
        {
            f.Host.LoadScene(MainScene.Name);
            var room = OpenCreateTab(f);
            foreach (var option in new[] { "EntryFee/Option0", "AudioChat/Option1", "RoomTime/Option2", "SequenceCount/Option0" })
                f.Host.Click(Create + option);
            f.Host.Click(Create + "CreateButton");
            // Waiting for the loading panel to go as well covers the voice login, so isLoggedIn
            // needs no wait of its own. The channel may come later and gets a separate Pump.
            Pump(f, () => room.isLobbyShown && !room.LoadingPanel!.activeSelf, "the lobby after the voice login");
            Assert.True(voice!.isLoggedIn);
            Pump(f, () => voice.layer.Channels.Count == 1, "the voice channel");
            // The channel name is V_ followed by the room id.
            Assert.Equal(["V_P100"], voice.layer.Channels);
            Assert.True(f.Host.IsActive(Lobby + "MicButton"));
            Assert.Equal(VoiceArt.MicOn, f.Host.Get<Image>(Lobby + "MicButton").sprite);
            f.Host.Click(Lobby + "MicButton");
            f.Host.Click(Lobby + "SpeakerButton");
            Assert.Equal((VoiceArt.MicOff, VoiceArt.SpeakerOff), (f.Host.Get<Image>(Lobby + "MicButton").sprite, f.Host.Get<Image>(Lobby + "SpeakerButton").sprite));
            // No sound device here: voice still logs in and the room carries on.
            Assert.False(voice.layer.HasDevice);
            Assert.Contains(VoiceChatManager.NoDeviceText, f.Toasts());

            // Calling onExitRoom directly skips the question. The logout has to be done when it
            // returns, since no frame is stepped before the checks.
            room.onExitRoom();
            Assert.False(voice.isLoggedIn);
            Assert.Empty(voice.layer.Channels);
            Assert.False(LocalVariable.isAudioChatEnabled);
            Assert.DoesNotContain(f.Host.logs, l => l.message.Contains(key, StringComparison.Ordinal));
        }
        finally
        {
            Disconnect(client);
            // voice stays null until the fixture's callback has run. The voice node is destroyed
            // before the relay it talks to is stopped.
            if (voice != null)
                Node.Destroy(voice.node);
            Sync(relay.DisposeAsync().AsTask());
        }
    }

    /// <summary>
    /// Sets the version and connection flags by hand so the panel also opens in tests that run no
    /// server. The instance is read after the menu click and two frames, once the panel exists.
    /// </summary>
    static PlayWithFriendsRoom OpenCreateTab(MenuFixture f)
    {
        LocalVariable.isLatestVersion = true;
        LocalVariable.IsInternetEnabled = true;
        LocalVariable.IsConnectedToServer = true;
        f.Menu.onClickPlayWithFriends(0);
        f.Host.StepFrames(2);
        var room = PlayWithFriendsRoom.instance!;
        Assert.True(room.isActive);
        return room;
    }

    /// <summary>
    /// The game server on an OS-chosen port. The test thread is the engine's main thread, so every wait on the
    /// server or a peer blocks it instead of letting an await move the test to another thread.
    /// </summary>
    sealed class Hosted : IDisposable
    {
        /// <summary>
        /// A new GUID gives each host its own database file, so runs do not see each other's data.
        /// </summary>
        readonly string inbox = Path.Combine(Path.GetTempPath(), "velkarn-friends-" + Guid.NewGuid().ToString("N") + ".db");
        readonly GameServerHost host;
        public readonly List<ProtocolClient> peers = new();

        public Hosted(string voiceKey = "") => host = Sync(GameServerHost.StartAsync(new GameServerOptions
        {
            Port = 0, InboxDatabasePath = inbox, TokenKey = TestTokens.KeySetting, VoiceSigningKey = voiceKey,
        }, NullServerLog.Instance));

        /// <summary>
        /// The options ask for port 0, so the real port is known only from the running host.
        /// </summary>
        public int Port => host.Port;

        /// <summary>
        /// Peers are closed first, then the host, and the file is deleted last, when the host no
        /// longer uses it.
        /// </summary>
        public void Dispose()
        {
            foreach (var peer in peers)
                Sync(peer.DisposeAsync().AsTask());
            Sync(host.DisposeAsync().AsTask());
            File.Delete(inbox);
        }
    }

    /// <summary>
    /// The peer is handed to the server's list, so Hosted.Dispose closes it and the test does not
    /// have to.
    /// </summary>
    static ProtocolClient Peer(Hosted server, string id)
    {
        var peer = Sync(ProtocolClient.ConnectAsync(server.Port, id));
        server.peers.Add(peer);
        return peer;
    }

    // A synchronous test waits for a wire peer's task off its frame loop.
#pragma warning disable RS0030
    static T Sync<T>(Task<T> task) => Task.Run(() => task).GetAwaiter().GetResult();

    /// <summary>
    /// GetResult throws the task's own exception, not one wrapped in an AggregateException, so a
    /// failed send shows its real cause.
    /// </summary>
    static void Sync(Task task) => Task.Run(() => task).GetAwaiter().GetResult();
#pragma warning restore RS0030

    /// <summary>
    /// Connects a new client to the local server and returns once its identity has gone out. The
    /// address and token must be set before ConnectToServer, because updateIP copies the address
    /// from LocalPlayer and the identity is announced with the token.
    /// </summary>
    static Client_Manager Connect(MenuFixture f, int port)
    {
        // Queued work and the old instance are cleared first: a Client_Manager that finds another
        // instance in place removes itself.
        ThreadManager.Clear();
        Client_Manager.instance = null;
        LocalPlayer.gameServerIP = "127.0.0.1";
        LocalPlayer.gameServerPort = port.ToString(CultureInfo.InvariantCulture);
        var connection = new Node("SocketInstance");
        var client = connection.AddComponent<Client_Manager>();
        // The tests load the menu scene after this, and without this call the connection's node
        // would go with the old scene.
        Node.DontDestroyOnLoad(connection);
        // The identity is announced with the token the web API would have issued for it.
        LocalPlayer.playerToken = TestTokens.For(LocalPlayer.serverID);
        client.updateIP();
        client.ConnectToServer();
        // myId stays 0 until the server's welcome arrives. The identity is seen only through its
        // log line, so the next wait looks for that.
        Pump(f, () => client.myId != 0, "the welcome");
        Pump(f, () => f.Host.logs.Any(l => l.message.Contains("serverid", StringComparison.Ordinal)), "the identity");
        return client;
    }

    /// <summary>
    /// Closes the socket before emptying the queue, so its reader stops adding work, then frees the
    /// instance for the next test. The null checks cover a client that never got as far as a
    /// socket.
    /// </summary>
    static void Disconnect(Client_Manager client)
    {
        client.tcp?.socket?.Dispose();
        ThreadManager.Clear();
        Client_Manager.instance = null;
    }

    /// <summary>
    /// Steps frames until the condition holds. It is checked first, so one that is already true
    /// costs no frame.
    /// </summary>
    static void Pump(MenuFixture f, Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // After ten seconds the test fails with the name of what it waited for, instead of
            // hanging.
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("Waited too long for " + what);
            f.Host.StepFrames(1);
            // Real time passes here between two steps: the test drives its host frame by frame on its own thread.
#pragma warning disable RS0030
            Thread.Sleep(2);
#pragma warning restore RS0030
        }
    }
}
