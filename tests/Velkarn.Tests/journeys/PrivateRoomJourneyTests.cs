using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Server.Tests.Support;
using Velkarn.Tests.Lobby;
using Velkarn.Tests.Online;
using static Velkarn.Tests.Lobby.PrivateRoomPanel;

namespace Velkarn.Tests.Journeys;

/// <summary>
/// Private rooms walked as a player would, on the real menu against the real game server: an admin with a
/// bot who forgets the teams, and a member who changes their mind in the lobby.
/// </summary>
[Collection(Serial.RealTime)]
public sealed class PrivateRoomJourneyTests
{
    /// <summary>The admin's two-player room with a fee of 100, joined by code from the menu; both are seated in its lobby.</summary>
    static PlayWithFriendsRoom JoinAdminsRoom(OnlineMatchFixture f, ProtocolClient admin, string adminId, int turnSeconds)
    {
        Sync(admin.SendAsync(Requests.CreateRoom(adminId, GameType.Two_player, turnSeconds: turnSeconds, fee: "100")));
        Assert.True(Sync(admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room)).success);
        var room = Open(f, tab: 1);
        JoinByCode(f, room, adminId);
        Sync(admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 2));
        return room;
    }

    [Fact]
    public async Task An_admin_with_a_bot_and_no_teams_is_told_to_pick_them_then_starts_and_plays_to_the_result()
    {
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: true, clock: TimeSpan.FromMilliseconds(40));
        f.Host.LoadScene(MainScene.Name);
        LocalVariable.isLatestVersion = true;
        f.Host.Click(MenuFixture.Canvas + "/Modes/FriendsButton");
        f.Host.StepFrames(2);
        var room = PlayWithFriendsRoom.instance!;
        f.Host.Click(Create + "EntryFee/Option2");          // 100
        f.Host.Click(Create + "AudioChat/Option0");
        f.Host.Click(Create + "RoomTime/Option1");          // 30 s
        f.Host.Click(Create + "SequenceCount/Option0");     // 1
        f.Host.Select(Create + "ModeList", 0);              // one against one
        f.Host.Click(Create + "CreateButton");
        f.Pump(() => room.isLobbyShown, "the lobby");
        f.Pump(() => room.team_player_map.Count == 1, "the admin's own seat");
        f.Host.Click(LobbyPath + "AddBotButton");
        f.Host.StepFrames(1);
        Assert.Equal([CellState.Empty, CellState.Team1], room.team_player_map.Select(s => s.PlayerTeam));

        long balance = LocalPlayer.balance;
        f.Host.Click(LobbyPath + "StartButton");
        f.Host.StepFrames(2);
        Assert.Equal(["Need 1 players in each team to start the game."], f.Menu.Dialogs());
        Assert.False(room.isStartClicked);
        Assert.DoesNotContain(f.Menu.Sent(), m => m.Contains("\"type\":\"start_room", StringComparison.Ordinal));
        f.Menu.Answer("OK Button");

        // A start the server will not take (an order short of a seat, as an older lobby sent it) is answered:
        // the admin hears why and start works again instead of staying dead.
        room.isStartClicked = true;
        ServerSendData.SendToRoom(MessageTypes.start_room, new PrivateroomStart { private_players = [room.team_player_map[1]] });
        f.Pump(() => !room.isStartClicked, "the refused start's answer");
        f.Host.StepFrames(2);
        Assert.Equal([Velkarn.Server.Rooms.Room.StartSeatsText], f.Menu.Dialogs());
        f.Menu.Answer("OK Button");

        f.Host.Click(LobbyPath + "Seats/Seat0/Team2");
        f.Host.Click(LobbyPath + "StartButton");
        f.Pump(() => f.Menu.SceneName == MultiplayerScene.Name, "the match screen");
        Assert.Equal(balance - 100, LocalPlayer.balance);
        if (Node.Find("OnlineMatch/AutoPlayer")?.GetComponent<AutoPlayer>() is { } auto)
            auto.SecondsBetweenPresses = 0.05f;
        f.Pump(() => MultiplayerSceneManager.Players[1]?.PlayerToken is { Length: > 0 }, "the table");
        Assert.Contains("Time Limit: 30 s / round", f.Table.RoomInfoText!.text);
        Assert.Equal(CellState.Team2, MultiplayerSceneManager.Players.First(p => p?.PlayerToken == LocalPlayer.serverID)!.PlayerTeam);

        f.Pump(() => f.Manager.isResultShown, "the result panel", 90);
        long paid = f.Manager.Wonteam == CellState.Team2 ? 200 : f.Manager.Wonteam == CellState.Empty ? 100 : 0;
        Assert.Equal(balance - 100 + paid, LocalPlayer.balance);
        Assert.Equal((1L, 1L), (RewardsAndStats.GlobalStats.PWFGameStarted, RewardsAndStats.GlobalStats.GamePlayed));
    }

    [Fact]
    public async Task A_member_pulled_into_the_match_pays_the_rooms_fee_and_reads_the_rooms_own_turn_time()
    {
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: false);
        await using var admin = Sync(ProtocolClient.ConnectAsync(f.Server.Port, "HOST2"));
        var room = JoinAdminsRoom(f, admin, "HOST2", turnSeconds: 40);
        long balance = LocalPlayer.balance;

        var seats = new List<PlayerData>
        {
            new() { playerName = "HOST2", playerServerId = "HOST2", PlayerTeam = CellState.Team1 },
            new() { playerName = LocalPlayer.name, playerServerId = LocalPlayer.serverID, PlayerTeam = CellState.Team2 },
        };
        Sync(admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "HOST2", private_players = seats }));
        Sync(admin.WaitForAsync<ServerBase>(MessageTypes.private_success));
        Sync(admin.SendAsync(Requests.TableInfo("HOST2", "HOST2")));
        f.Pump(() => f.Menu.SceneName == MultiplayerScene.Name, "the match screen");
        Assert.Equal((balance - 100, 100L), (LocalPlayer.balance, LocalVariable.RoomEntryFee));
        f.Pump(() => MultiplayerSceneManager.Players[1]?.PlayerToken is { Length: > 0 }, "the table");
        Assert.Contains("Time Limit: 40 s / round", f.Table.RoomInfoText!.text);

        // The member leaves the match for the menu, as a player would before closing the game.
        f.Pump(() => !f.Host.IsActive(MultiplayerScene.CanvasName + "/LoadingScreen"), "the table shown");
        f.Host.Click(MultiplayerScene.CanvasName + "/ExitButton");
        f.AnswerDialog("YES Button");
        f.Pump(() => f.Menu.SceneName == MainScene.Name, "the menu");
    }

    [Fact]
    public async Task A_member_who_presses_back_in_the_lobby_is_asked_leaves_the_room_and_is_never_charged()
    {
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: false);
        await using var admin = Sync(ProtocolClient.ConnectAsync(f.Server.Port, "HOST1"));
        var room = JoinAdminsRoom(f, admin, "HOST1", turnSeconds: 30);
        long balance = LocalPlayer.balance;

        // Back in a shown lobby asks first; No keeps the member seated.
        f.Host.PressBack();
        f.Host.StepFrames(1);
        Assert.Equal(["Do you want to leave the room?"], f.Menu.Dialogs());
        f.Menu.Answer("NO Button");
        Assert.True(room.isLobbyShown);
        Assert.DoesNotContain(f.Menu.Sent(), m => m.Contains("\"type\":\"player_leftHOST1\"", StringComparison.Ordinal));

        f.Host.PressBack();
        f.Host.StepFrames(1);
        f.Menu.Answer("YES Button");
        Assert.False(room.isLobbyShown);
        Assert.Contains(f.Menu.Sent(), m => m.Contains("\"type\":\"player_leftHOST1\"", StringComparison.Ordinal));
        Sync(admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 1));

        // The admin goes on with a bot: the room starts without the member, who stays on the menu unpaid.
        var seats = new List<PlayerData>
        {
            new() { playerName = "HOST1", playerServerId = "HOST1", PlayerTeam = CellState.Team1 },
            new() { playerName = "BOT", isBot = true, PlayerTeam = CellState.Team2 },
        };
        Sync(admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "HOST1", private_players = seats }));
        Sync(admin.WaitForAsync<ServerBase>(MessageTypes.private_success));
        f.Host.Step(1f);
        f.Host.StepFrames(5);
        Assert.Equal(MainScene.Name, f.Menu.SceneName);
        Assert.Equal(balance, LocalPlayer.balance);

        // A start message after the panel was opened afresh never pays the player a coin for a match.
        f.Menu.Menu.onClickPlayWithFriends(1);
        f.Host.StepFrames(2);
        room.entryfee = -1;                          // a panel with no fee chosen
        room.onSuccess("{}");
        Assert.True(LocalVariable.RoomEntryFee >= 0);
        Assert.True(LocalPlayer.balance <= balance);
    }
}
