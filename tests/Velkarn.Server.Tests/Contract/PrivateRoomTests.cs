/*
 * Exercises private rooms through real client connections: opening a lobby, joining, starting,
 * leaving, and the replies to requests the server refuses. Each test starts its own server and
 * uses the admin's id as the room code, so the others join by that id. OpenLobbyAsync brings a
 * room to the lobby stage, Seat builds entries of a start order, and Result reduces a reply to the
 * pair that is compared. Steps are separated by waits for a message or a log line, which show that
 * the server has handled one request before the next one depends on it.
 */
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Contract;

public sealed class PrivateRoomTests
{
    /// <summary>
    /// Follows one room through its whole life: refused and accepted joins, the relayed seating, a
    /// refused and an accepted start, the dealt table, a late join, a status query and the
    /// departure that closes it.
    /// </summary>
    [Fact]
    public async Task Four_seat_room_with_a_bot_from_lobby_to_match_and_a_departure_that_ends_it()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient admin = await server.ConnectAsync("4001");
        await using ProtocolClient b = await server.ConnectAsync("4002");
        await using ProtocolClient c = await server.ConnectAsync("4003");

        await admin.SendAsync(Requests.CreateRoom("4001", GameType.TwoVsTwo, fee: "100"));
        PrivateCreatesuccess created = await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room);
        // The format fixes the seat count: TwoVsTwo is reported as 4 seats, and the reply's msg
        // carries the room code.
        Assert.Equal((true, "4001", 4, "100", GameType.TwoVsTwo), (created.success, created.msg, created.PlayerCount, created.entryfee, created.game_type));
        Assert.Equal(["4001"], (await admin.WaitForAsync<TableInfo>(MessageTypes.table_info)).players.Select(p => p.playerServerId));

        await b.SendAsync(Requests.JoinRoom("4002", "nosuchroom"));
        Assert.Equal((false, "Room not found."), Result(await b.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room)));
        // A balance of 99 is one short of the entry fee of 100, which pins the boundary just below
        // the fee.
        await b.SendAsync(Requests.JoinRoom("4002", "4001", balance: 99));
        Assert.Equal((false, "Insufficient Balance."), Result(await b.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room)));

        await b.SendAsync(Requests.JoinRoom("4002", "4001"));
        PrivateCreatesuccess joined = await b.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room);
        // The same client succeeds after two refusals, so a failed join leaves nothing behind that
        // blocks a later one.
        Assert.Equal((true, "4001", 4, "100"), (joined.success, joined.msg, joined.PlayerCount, joined.entryfee));
        await c.SendAsync(Requests.JoinRoom("4003", "4001"));
        await c.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        // The admin has to see three players before the seating is sent, because that seating
        // names all three ids.
        await admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 3);

        var seats = new List<PlayerData>
        {
            Seat("4001", CellState.Team1), Seat("4002", CellState.Team2), Seat("4003", CellState.Team1),
            new() { playerName = "BOT", isBot = true, PlayerTeam = CellState.Team2 },
        };
        // The room code is appended to the message type, and ConnectionId names the sender; the
        // relay below must keep that sender id.
        await admin.SendAsync(new PrivateRoomPlayers { type = MessageTypes.update_players + "4001", ConnectionId = "4001", players = seats });
        PrivateRoomPlayers relayed = await c.WaitForAsync<PrivateRoomPlayers>(MessageTypes.update_players);
        Assert.Equal("4001", relayed.ConnectionId);
        Assert.Equal(4, relayed.players.Count);
        await b.WaitForAsync<PrivateRoomPlayers>(MessageTypes.update_players);

        await b.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "4001", private_players = seats });
        // The log line marks b's start as handled and refused. Without this wait the admin's start
        // could overtake it, and b would then be refused for another reason or not at all.
        await server.Log.WaitForAsync("only the admin starts");
        await admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "4001", private_players = seats });
        foreach (ProtocolClient member in new[] { admin, b, c })
        {
            // The start is confirmed by its own message type, and after it each member asks for
            // the table with its own id, since the hands shown depend on who asks.
            await member.WaitForAsync<ServerBase>(MessageTypes.private_success);
            await member.SendAsync(Requests.TableInfo(member.ServerId, "4001"));
        }

        // The seating went to b and c but must not be echoed to its sender. By now the admin has
        // received the later start message, so an echo would already have arrived.
        Assert.Empty(admin.All<PrivateRoomPlayers>(MessageTypes.update_players));
        // Lobby table messages share this type, so the wait picks out the one that carries the
        // full board of 100 cells.
        TableInfo table = await b.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.BoardData.Count == 100);
        // The bot was sent without an id; the server names it after its seat index, here 3, and
        // keeps the seats in the order of the start message.
        Assert.Equal(["4001", "4002", "4003", "bot3"], table.players.Select(p => p.playerServerId));
        Assert.Equal([CellState.Team1, CellState.Team2, CellState.Team1, CellState.Team2], table.players.Select(p => p.PlayerTeam));
        Assert.True(table.players[3].isBot);
        // b holds seat 1: its own hand of six, nobody else's.
        Assert.Equal([0, 6, 0, 0], table.players.Select(p => p.playerCards.Count));

        await using ProtocolClient late = await server.ConnectAsync("4004");
        await late.SendAsync(Requests.JoinRoom("4004", "4001"));
        // A started room gets its own refusal text, although its one spare seat was filled by a
        // bot and not by a person.
        Assert.Equal((false, "Room has already started."), Result(await late.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room)));

        await c.SendAsync(new AssignServerId { type = MessageTypes.check_room, playerId = "4003", roomID = "4001" });
        AssignServerId check = await c.WaitForAsync<AssignServerId>(MessageTypes.check_room);
        // The third flag is true because the match is running; the lobby test below expects false
        // for the same query before a start. The rest returns the settings the room was created
        // with.
        Assert.Equal((true, true, true, GameType.TwoVsTwo, 4, "100", 1), (check.success, check.isPrivate, check.isRoomInloop, check.game_type, check.PlayerCount, check.entryfee, check.SequenceCount));

        // When b goes, Team2 has just the bot of seat 3 left. The test expects both remaining
        // people to hear of the departure and the room to close.
        await b.SendAsync(Requests.Left("4002", "4001"));
        Assert.Equal("4002", (await admin.WaitForAsync<PlayerLeft>(MessageTypes.player_left)).playerId);
        Assert.Equal("4002", (await c.WaitForAsync<PlayerLeft>(MessageTypes.player_left)).playerId);
        await admin.WaitForAsync<ServerBase>(MessageTypes.Close_Room);
    }

    [Fact]
    public async Task Lobby_reports_members_and_closes_for_everyone_when_the_admin_leaves()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient admin = await server.ConnectAsync("4101");
        await using ProtocolClient b = await server.ConnectAsync("4102");
        await using ProtocolClient c = await server.ConnectAsync("4103");
        await OpenLobbyAsync(admin, GameType.Three_player, b);
        await c.SendAsync(Requests.JoinRoom("4103", "4101"));
        // No reply to c is awaited, so the admin's view of three players is what proves that the
        // join took effect before c leaves again.
        await admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 3);

        await c.SendAsync(Requests.Left("4103", "4101"));
        // A departure from the lobby frees the seat and sends the admin a fresh player list, with
        // the remaining two in their former order.
        Assert.Equal(["4101", "4102"], (await admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 2)).players.Select(p => p.playerServerId));

        await b.SendAsync(new AssignServerId { type = MessageTypes.check_room, playerId = "4102", roomID = "4101" });
        AssignServerId check = await b.WaitForAsync<AssignServerId>(MessageTypes.check_room);
        Assert.Equal((true, true, false), (check.success, check.isPrivate, check.isRoomInloop));

        await admin.SendAsync(Requests.Left("4101", "4101"));
        // The admin's departure is reported first and the close follows it, so a member learns who
        // left as well as that the room is gone.
        await b.WaitForAsync<PlayerLeft>(MessageTypes.player_left, p => p.playerId == "4101");
        await b.WaitForAsync<ServerBase>(MessageTypes.Close_Room);
        await b.SendAsync(Requests.JoinRoom("4102", "4101"));
        // Asking again with the same code shows that the room was removed and not just emptied.
        Assert.Equal((false, "Room not found."), Result(await b.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room)));
    }

    [Fact]
    public async Task A_lobby_replaced_by_a_new_room_of_its_admin_tells_its_members_the_admin_has_gone()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient admin = await server.ConnectAsync("4401");
        await using ProtocolClient b = await server.ConnectAsync("4402");
        await OpenLobbyAsync(admin, GameType.Two_player, b);

        // The admin's screen lost its lobby (a restart) and creates again under the same code.
        await admin.SendAsync(Requests.CreateRoom("4401", GameType.Three_player));
        // The first lobby was created with Two_player, so filtering on the new format makes sure
        // that this reply belongs to the second create request.
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room, r => r.success && r.game_type == GameType.Three_player);

        // The member's lobby only reacts to the admin's departure; a bare close would leave it waiting.
        Assert.Equal("4401", (await b.WaitForAsync<PlayerLeft>(MessageTypes.player_left)).playerId);
        await b.WaitForAsync<ServerBase>(MessageTypes.Close_Room);
        // The admin caused the replacement and is already in the new room, so it must not be told
        // of its own departure.
        Assert.Empty(admin.All<PlayerLeft>(MessageTypes.player_left));
    }

    [Fact]
    public async Task After_the_match_ends_a_departure_is_still_reported_to_those_on_the_result_screen()
    {
        // The test goes on using the room after the result, so the linger is set to 20 seconds,
        // well beyond what the remaining steps need.
        await using TestServer server = await TestServer.StartAsync(o => o.FinishedRoomLinger = TimeSpan.FromSeconds(20));
        await using ProtocolClient admin = await server.ConnectAsync("4501");
        await using ProtocolClient b = await server.ConnectAsync("4502");
        await using ProtocolClient c = await server.ConnectAsync("4503");
        await OpenLobbyAsync(admin, GameType.Three_player, b, c);

        var seats = new List<PlayerData> { Seat("4501", CellState.Team1), Seat("4502", CellState.Team2), Seat("4503", CellState.Team3) };
        // OpenLobbyAsync waits for the members' replies; this waits for the admin's own view to
        // list all three before it starts the match.
        await admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 3);
        await admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "4501", private_players = seats });
        foreach (ProtocolClient member in new[] { admin, b, c })
        {
            await member.WaitForAsync<ServerBase>(MessageTypes.private_success);
            await member.SendAsync(Requests.TableInfo(member.ServerId, "4501"));
        }

        // A clock message shows that play has begun, so c's departure is one from a running match.
        await b.WaitForAsync<Clock>(MessageTypes.clock);
        await c.SendAsync(Requests.Left("4503", "4501"));
        Assert.Equal("4503", (await b.WaitForAsync<PlayerLeft>(MessageTypes.player_left)).playerId);
        // From here on the room is in its finished state. The next departure must come after this
        // line, or it would test a departure during play instead.
        await server.Log.WaitForAsync("match over");

        // The admin closes the finished room: the other screens drop its voice channel on this message.
        await admin.SendAsync(Requests.Left("4501", "4501"));
        // The filter skips the report about c and accepts the next departure from anyone else,
        // which has to be the admin's.
        Assert.Equal("4501", (await b.WaitForAsync<PlayerLeft>(MessageTypes.player_left, p => p.playerId != "4503")).playerId);
        await b.SendAsync(Requests.Left("4502", "4501"));
        await server.Log.WaitForAsync("every player left");
        // The admin is told of one departure, that of c. Its own is not sent back to it, and b's
        // comes after it has left; the log line above makes sure that b's was handled before the
        // count is taken.
        Assert.Single(admin.All<PlayerLeft>(MessageTypes.player_left));
    }

    /// <summary>
    /// Each row spoils one setting and expects the text for that setting. TwoVsTwo with 2 seats
    /// fails because that format has 4, and 4 sequences is out of range for two players. Of the
    /// fees, "lots" is no number, "-5" is a number below zero, and the rest are positive amounts
    /// that are still refused.
    /// </summary>
    [Theory]
    [InlineData(GameType.NotDefined, 2, 1, "100", "Invalid room settings.")]
    [InlineData(GameType.TwoVsTwo, 2, 1, "100", "Invalid room settings.")]
    [InlineData(GameType.Two_player, 2, 4, "100", "Invalid number of sequences.")]
    [InlineData(GameType.Two_player, 2, 1, "lots", "Invalid entry fee.")]
    [InlineData(GameType.Two_player, 2, 1, "-5", "Invalid entry fee.")]
    // Only the fees the private-room panel offers: a made-up one would be refunded in full if the match is lost.
    [InlineData(GameType.Two_player, 2, 1, "1000000000000000", "Invalid entry fee.")]
    [InlineData(GameType.Two_player, 2, 1, "250", "Invalid entry fee.")]
    [InlineData(GameType.Two_player, 2, 1, "25000", "Invalid entry fee.")]
    public async Task Create_room_with_impossible_settings_is_answered_with_an_error_text(GameType format, int seats, int sequences,
        string fee, string error)
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient admin = await server.ConnectAsync("4201");
        // The request starts out as a valid two-player one and is then overwritten, so that format
        // and seat count can contradict each other, which the helper's own parameters do not
        // allow.
        CreatePrivateRoom request = Requests.CreateRoom("4201", GameType.Two_player, fee: fee, sequences: sequences);
        request.game_type = format;
        request.PlayerCount = seats;
        await admin.SendAsync(request);
        Assert.Equal((false, error), Result(await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room)));
    }

    [Fact]
    public async Task Every_fee_the_panel_offers_opens_a_room_that_reports_it()
    {
        await using TestServer server = await TestServer.StartAsync();
        foreach (string fee in new[] { "0", "50", "100", "500", "1000", "2000" })
        {
            // The id is also the room code, so each fee gets its own: "50" becomes "420050" and
            // "2000" becomes "422000". Padding to four digits keeps the ids equally long and
            // distinct.
            string id = "42" + fee.PadLeft(4, '0');
            await using ProtocolClient admin = await server.ConnectAsync(id);
            await admin.SendAsync(Requests.CreateRoom(id, GameType.Two_player, fee: fee));
            PrivateCreatesuccess created = await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room);
            // The fee comes back as the same text that was sent, so a change in its formatting
            // would fail here too.
            Assert.Equal((true, fee), (created.success, created.entryfee));
        }
    }

    [Fact]
    public async Task A_full_lobby_refuses_one_more()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient admin = await server.ConnectAsync("4301");
        await using ProtocolClient b = await server.ConnectAsync("4302");
        await using ProtocolClient c = await server.ConnectAsync("4303");
        // A two-player room is full with the admin and b, which makes c the first one over.
        await OpenLobbyAsync(admin, GameType.Two_player, b);
        await c.SendAsync(Requests.JoinRoom("4303", "4301"));
        Assert.Equal((false, "Room is full."), Result(await c.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room)));
    }

    [Fact]
    public async Task A_refused_start_is_answered_so_the_lobby_can_press_start_again()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient admin = await server.ConnectAsync("4601");
        await using ProtocolClient b = await server.ConnectAsync("4602");
        await OpenLobbyAsync(admin, GameType.Three_player, b);
        // Both people must be seated before the start is tried, so that the refusal can come only
        // from the order itself.
        await admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 2);

        // The order a lobby builds when a seat has no team: that seat is missing from it.
        var shortOrder = new List<PlayerData> { Seat("4602", CellState.Team2), new() { playerName = "BOT", isBot = true, PlayerTeam = CellState.Team1 } };
        await admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "4601", private_players = shortOrder });
        // A refusal comes back under the start_room type, while an accepted start is announced as
        // private_success. A lobby therefore has to listen for both.
        PrivateCreatesuccess refused = await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.start_room);
        Assert.Equal((false, Velkarn.Server.Rooms.Room.StartSeatsText), Result(refused));

        // Only the admin starts; a member asking is told so.
        var seats = new List<PlayerData>
        {
            new() { playerName = "BOT", isBot = true, PlayerTeam = CellState.Team1 }, Seat("4602", CellState.Team2), Seat("4601", CellState.Team3),
        };
        // This order is complete, so the sender is the one thing wrong with it; the admin sends
        // the same list next and it is accepted.
        await b.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "4601", private_players = seats });
        Assert.Equal((false, Velkarn.Server.Rooms.Room.StartNotAdminText), Result(await b.WaitForAsync<PrivateCreatesuccess>(MessageTypes.start_room)));

        // The earlier refusals must leave the lobby startable. The admin sits in the last seat
        // here, so starting does not depend on holding seat 0.
        await admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "4601", private_players = seats });
        await admin.WaitForAsync<ServerBase>(MessageTypes.private_success);
        await b.WaitForAsync<ServerBase>(MessageTypes.private_success);

        // A second start of a room already playing, and a start of a room that is gone, get an answer too.
        await admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "4601", private_players = seats });
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.start_room, r => r.msg == Velkarn.Server.Rooms.Room.StartedAlreadyText);
        // No room was created under 4699, so this start has nothing to reach, yet it is still
        // answered.
        await admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "4699", private_players = seats });
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.start_room, r => r.msg == "This room is closed.");
        // Checks the replies held for the admin as a group: none under this type may report
        // success, not even around the start that worked.
        Assert.All(admin.All<PrivateCreatesuccess>(MessageTypes.start_room), r => Assert.False(r.success));
    }

    /// <summary>The admin opens a lobby under its own id and each member joins it and is accepted.</summary>
    private static async Task OpenLobbyAsync(ProtocolClient admin, GameType format, params ProtocolClient[] members)
    {
        // Uses the admin's ServerId as the room code, which is why the joins below pass that same
        // id.
        await admin.SendAsync(Requests.CreateRoom(admin.ServerId, format));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room);
        // Members join one at a time, and each is accepted before the next one asks, so they are
        // seated in the order of the arguments. A refused join makes the wait fail, as it accepts
        // successful replies only.
        foreach (ProtocolClient member in members)
        {
            await member.SendAsync(Requests.JoinRoom(member.ServerId, admin.ServerId));
            await member.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        }
    }

    /// <summary>
    /// Pairs the flag with its text, so one assertion covers both and a failure shows the two
    /// together.
    /// </summary>
    private static (bool, string) Result(PrivateCreatesuccess reply) => (reply.success, reply.msg);

    /// <summary>
    /// Starts from the helper's player data and sets the team, which a start order needs for each
    /// seat.
    /// </summary>
    private static PlayerData Seat(string id, CellState team)
    {
        PlayerData seat = Requests.Player(id);
        seat.PlayerTeam = team;
        return seat;
    }
}
