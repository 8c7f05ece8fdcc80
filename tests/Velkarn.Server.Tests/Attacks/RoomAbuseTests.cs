/*
 * Checks the limits on what a room member can do, how much a client can make the server log or
 * relay, and what outsiders can see or change. Most tests follow one pattern: bring a match or
 * lobby to a known state, send the messages under test, then use a round trip or a log wait as a
 * barrier before asserting. The barrier matters because many asserts are about something that did
 * not arrive, which would hold trivially if checked too early. Tests that count warnings also take
 * a baseline first, so lines from the setup are not counted.
 */
using Microsoft.Extensions.Time.Testing;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Attacks;

/// <summary>What a member may do in a room, and what a stranger may learn of it.</summary>
public sealed class RoomAbuseTests
{
    [Fact]
    public async Task The_fourth_wild_card_of_a_match_is_refused_and_logged_once()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "8001", "8002", turnSeconds: 200);
        await match.TablesAsync();
        for (int turn = 0; turn < 3; turn++)
        {
            // A clock that still shows its full time marks the start of a turn. Playing before it
            // could put the card in the other player's turn and have it refused for the wrong
            // reason.
            await match.First.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "8001" && c.ClockTime == c.Totaltime);
            await match.First.SendAsync(Requests.Place("8001", match.Room, SequenceCards.WildCard, 4, 1 + turn));
            await match.Second.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "8002" && c.ClockTime == c.Totaltime);
            // The pass hands the turn back, so three rounds use up the first player's three wild
            // cards on cells (4,1), (4,2) and (4,3).
            await match.Second.SendAsync(Requests.Place("8002", match.Room, SequenceCards.Pass, 0, 0));
        }

        await match.First.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "8001" && c.ClockTime == c.Totaltime);
        // The attempts aim at 5 instead of 4 in the first coordinate, away from the chips already
        // placed, and the second runs from 1 to 8 and starts again: attempt 7 gives 8 and attempt
        // 8 gives 1. An occupied cell is therefore not what stops them.
        for (int attempt = 0; attempt < 20; attempt++)
        {
            await match.First.SendAsync(Requests.Place("8001", match.Room, SequenceCards.WildCard, 5, 1 + attempt % 8));
        }

        await server.Log.WaitForAsync("3 times a match");
        // The log wait ends at the first refusal. This round trip comes behind all twenty
        // attempts, so the single log line is counted after the last of them.
        await match.First.RoundTripAsync(match.Room);
        Assert.Equal(3, match.Second.All<MadePlay>(MessageTypes.place_chip).Count(p => p.Cardname == SequenceCards.WildCard));
        Assert.Single(server.Log.Lines, l => l.Contains("3 times a match", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Repeated_refused_and_unknown_messages_write_one_line_per_cause_and_connection()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "8101", "8102", turnSeconds: 200);
        await match.TablesAsync();
        // It has to be the first player's turn, or the second player's cards below would not be
        // refused as out of turn.
        await match.Second.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "8101");
        int before = server.Log.Lines.Count(l => l.StartsWith("WARN", StringComparison.Ordinal));
        for (int i = 0; i < 60; i++)
        {
            // The cell differs each time, for example i = 37 gives (7,3), so the test also shows
            // that a new position does not count as a new cause.
            await match.Second.SendAsync(Requests.Place("8102", match.Room, "2C", i % 10, i / 10 % 10));
            await match.Second.SendAsync(Requests.Plain("no_such_type", "8102"));
            await match.Second.SendAsync(Requests.Place("8102", "1M999", "2C", 1, 1));
        }

        await match.Second.RoundTripAsync(match.Room);
        // Lines are in the order they were logged, so skipping the earlier count leaves the
        // warnings caused by the loop: 180 messages, three lines.
        var warnings = server.Log.Lines.Where(l => l.StartsWith("WARN", StringComparison.Ordinal)).Skip(before).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("not their turn", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("unknown type", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("unknown room", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Only_the_admins_seat_list_is_passed_on_to_the_lobby()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient admin = await server.ConnectAsync("8101");
        await using ProtocolClient b = await server.ConnectAsync("8102");
        await using ProtocolClient c = await server.ConnectAsync("8103");
        await admin.SendAsync(Requests.CreateRoom("8101", GameType.TwoVsTwo));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room);
        // Each join is confirmed before the next is sent, so both members are in the lobby when
        // the seat lists go out.
        foreach (ProtocolClient member in new[] { b, c })
        {
            await member.SendAsync(Requests.JoinRoom(member.ServerId, "8101"));
            await member.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        }

        // A member that puts itself and its friend in one team: the admin's screen would adopt it.
        List<PlayerData> rigged =
        [
            new() { playerServerId = "8101", PlayerTeam = CellState.Team2 },
            new() { playerServerId = "8102", PlayerTeam = CellState.Team1 },
            new() { playerServerId = "8103", PlayerTeam = CellState.Team1 },
        ];
        await b.SendAsync(new PrivateRoomPlayers { type = MessageTypes.update_players + "8101", ConnectionId = "8102", players = rigged });
        // Sends b's list through the room before the admin's. If it were relayed, it would reach c
        // first and show up in the checks below.
        await b.RoundTripAsync("8101");

        // The same seats are sent again by the admin, so the only difference between the refused
        // list and the relayed one is the sender.
        await admin.SendAsync(new PrivateRoomPlayers { type = MessageTypes.update_players + "8101", ConnectionId = "8101", players = rigged });
        PrivateRoomPlayers relayed = await c.WaitForAsync<PrivateRoomPlayers>(MessageTypes.update_players);
        Assert.Equal("8101", relayed.ConnectionId);
        Assert.Equal(["8101"], c.All<PrivateRoomPlayers>(MessageTypes.update_players).Select(u => u.ConnectionId));
        await admin.RoundTripAsync("8101");
        // The admin gets neither b's list nor an echo of its own.
        Assert.Empty(admin.All<PrivateRoomPlayers>(MessageTypes.update_players));
        await server.Log.WaitForAsync("only the admin seats the lobby");
    }

    [Fact]
    public async Task Messages_typed_for_another_running_room_change_nothing_there()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TwoPlayerMatch mine = await TwoPlayerMatch.StartAsync(server, "8001", "8002", turnSeconds: 200);
        await using TwoPlayerMatch theirs = await TwoPlayerMatch.StartAsync(server, "8003", "8004", turnSeconds: 200);
        Assert.NotEqual(mine.Room, theirs.Room);
        // The table of the other match supplies a card its first seat really holds, so the stray
        // replace below is not refused merely for naming a wrong card.
        await mine.BothTablesAsync();
        (TableInfo table, _) = await theirs.BothTablesAsync();
        // The stray pass and plays are sent while that room waits for its first seat. That makes a
        // wrongly accepted one visible as a move or a change of turn.
        await theirs.First.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "8003");
        string other = theirs.Room;

        object[] stray =
        [
            Requests.TableInfo("8001", other),
            Requests.BoardUpdate("8001", other),
            Requests.Place("8001", other, "PASS", 0, 0),
            Requests.Place("8001", other, "JJ", 4, 4),
            Requests.Remove("8001", other, "JJ", 4, 4),
            Requests.Replace("8001", other, table.players[0].playerCards[0], 0),
            Requests.Left("8001", other),
            new ServerBase { type = MessageTypes.gameover + other },
            new PrivateroomStart { type = MessageTypes.start_room + other, private_players = table.players },
            new PrivateRoomPlayers { type = MessageTypes.update_players + other, ConnectionId = "8001", players = table.players },
        ];
        foreach (object message in stray)
        {
            await mine.First.SendAsync(message);
        }

        // Both round trips name the other room, so they queue behind the stray messages there. The
        // second also lets anything relayed to that room's player arrive before the asserts.
        await mine.First.RoundTripAsync(other);
        await theirs.Second.RoundTripAsync(other);

        // The sender has rightly received the table of its own match, so only tables for the other
        // room count here.
        Assert.DoesNotContain(mine.First.All<TableInfo>(MessageTypes.table_info), t => t.roomId == other);
        Assert.Empty(mine.First.All<BoardUpdate>(MessageTypes.board_update));
        foreach (ProtocolClient member in new[] { theirs.First, theirs.Second })
        {
            // Comparing with an empty list, instead of only counting, makes a failure print the
            // types that leaked through.
            Assert.Equal([], member.Types().Where(t => t is MessageTypes.place_chip or MessageTypes.remove_chip
                or MessageTypes.card_replace or MessageTypes.player_left or MessageTypes.update_players or MessageTypes.Close_Room));
        }

        // The other room's turn is still its first seat's, and its own play goes through.
        await theirs.First.SendAsync(Requests.Place("8003", other, "PASS", 0, 0));
        // Had the stray pass been taken, the turn would have moved on and this one would be
        // refused.
        Assert.Equal("8003", (await theirs.Second.WaitForAsync<MadePlay>(MessageTypes.place_chip)).playerId);
        // The stray player_left must not have cost the sender its seat in its own match either.
        Assert.True((await mine.First.RoundTripAsync(mine.Room)).success);
    }

    [Theory]
    [InlineData("names another player")]
    [InlineData("unknown room")]
    [InlineData("refused play")]
    [InlineData("unreadable")]
    public async Task Warnings_quoting_what_a_client_sent_stay_short_however_long_it_is(string abuse)
    {
        // Raised limits keep the rate limiter out of the way, so the warnings come from the abuse
        // itself.
        await using TestServer server = await TestServer.StartAsync(o => (o.MessagesPerSecond, o.MessageBurst) = (10_000, 10_000));
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "8501", "8502", turnSeconds: 200);
        await match.TablesAsync();
        // With the turn at 8501, the refused play fails because of its card and not because of the
        // turn.
        await match.Second.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "8501");
        int before = server.Log.Lines.Count;
        for (int i = 0; i < 40; i++)
        {
            // Each one different, so that each could be a cause of its own.
            string filler = new string('q', 50_000) + i;
            // The first case is sent by 8502 but names 8501, which makes it a claim to be another
            // player. The last case is written by hand because a typed message could not hold text
            // in ChipPos.
            string json = abuse switch
            {
                "names another player" => RecordJson.ToJson(Requests.Place("8501", match.Room + filler, "2C", 1, 1)),
                "unknown room" => RecordJson.ToJson(Requests.Place("8502", filler, "2C", 1, 1)),
                "refused play" => RecordJson.ToJson(Requests.Place("8501", match.Room, filler, 1, 1)), // on its turn
                _ => $"{{\"type\":\"{MessageTypes.remove_chip + filler}\",\"ChipPos\":\"x\"}}",
            };
            await (abuse == "refused play" ? match.First : match.Second).SendJsonAsync(json);
        }

        await match.First.RoundTripAsync(match.Room);
        await match.Second.RoundTripAsync(match.Room);
        List<string> warnings = server.Log.Lines.Skip(before).Where(l => l.StartsWith("WARN", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(warnings);
        // The 40 messages all differ, so one warning for each would break this bound. Varying the
        // text must not buy unlimited log lines.
        Assert.True(warnings.Count <= 32, $"{warnings.Count} warnings");
        // The failure text quotes at most 200 characters, so an overlong warning does not flood
        // the test output as well.
        Assert.All(warnings, w => Assert.True(w.Length <= 1000, $"a warning of {w.Length} characters: {w[..Math.Min(200, w.Length)]}"));
        Assert.False(match.First.Closed.IsCompleted || match.Second.Closed.IsCompleted, abuse);
    }

    /// <summary>
    /// Names enter the server by two routes, with a created private room or with a search for a
    /// public one, and both must cut them to 64 characters.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_name_longer_than_the_game_allows_reaches_the_other_seats_cut_short(bool privateRoom)
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient loud = await server.ConnectAsync("8601");
        await using ProtocolClient other = await server.ConnectAsync("8602");
        string name = new string('w', 40_000);
        string social = new string('9', 20_000);
        string room;
        if (privateRoom)
        {
            CreatePrivateRoom create = Requests.CreateRoom("8601", GameType.Two_player);
            (create.player.playerName, create.player.playerFbId) = (name, social);
            await loud.SendAsync(create);
            await loud.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room);
            await other.SendAsync(Requests.JoinRoom("8602", "8601"));
            await other.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
            TableInfo lobby = await other.WaitForAsync<TableInfo>(MessageTypes.table_info);
            // The cut already applies in the lobby, before any match has started.
            Assert.Equal((name[..64], social[..64]), (lobby.players[0].playerName, lobby.players[0].playerFbId));
            // These seats carry ids and teams but no names, yet the match table is still expected
            // to show the cut name.
            List<PlayerData> seats =
            [
                new() { playerServerId = "8601", PlayerTeam = CellState.Team1 },
                new() { playerServerId = "8602", PlayerTeam = CellState.Team2 },
            ];
            await loud.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "8601", private_players = seats });
            await other.WaitForAsync<ServerBase>(MessageTypes.private_success);
            room = "8601";
        }
        else
        {
            TableInfoRecieve find = Requests.FindRoom("8601");
            (find.player.playerName, find.player.playerFbId) = (name, social);
            await loud.SendAsync(find);
            await loud.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid);
            // The second search is matched with the room the first player is waiting in, and
            // mul_success then gives its code.
            await other.SendAsync(Requests.FindRoom("8602"));
            room = (await other.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId;
        }

        await loud.SendAsync(Requests.TableInfo("8601", room));
        await other.SendAsync(Requests.TableInfo("8602", room));
        // The private route has already delivered a lobby table, so the filter waits for one with
        // a board of 100 cells.
        TableInfo table = await other.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.BoardData.Count == 100);
        Clock clock = await other.WaitForAsync<Clock>(MessageTypes.clock);

        Assert.Equal((name[..64], social[..64]), (table.players[0].playerName, table.players[0].playerFbId));
        // The clock message repeats the name of the player on turn, so a long name there would be
        // sent again and again.
        Assert.Equal(("8601", name[..64]), (clock.PlayerId, clock.PlayerName));
        // A name within the limit passes through unchanged.
        Assert.Equal("Player 8602", table.players[1].playerName);
    }

    [Fact]
    public async Task A_room_code_in_use_is_never_replaced()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient waiting = await server.ConnectAsync("8201");
        await waiting.SendAsync(Requests.FindRoom("8201", roomIndex: 7));
        string code = (await waiting.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_roomid)).roomId;

        // An id that happens to spell the code, proven with its token, still cannot take the code over.
        await using ProtocolClient squatter = await server.ConnectAsync(code);
        // A private room takes its creator's id as its code, so an id equal to the waiting room's
        // code forces the collision.
        await squatter.SendAsync(Requests.CreateRoom(code, GameType.Two_player));
        PrivateCreatesuccess answer = await squatter.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room);

        Assert.Equal((false, "Room code in use."), (answer.success, answer.msg));
        Assert.True(server.Host.Context.Rooms.TryGet(code, out Rooms.Room? room));
        // The squatter's room would be private, so a public room under this code shows that the
        // first one is still there.
        Assert.False(room.Settings.IsPrivate);
        Assert.Empty(waiting.All<ServerBase>(MessageTypes.Close_Room));
        Assert.True((await waiting.RoundTripAsync(code)).success);
    }

    [Fact]
    public async Task Check_room_tells_a_stranger_only_that_it_has_no_seat()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using ProtocolClient admin = await server.ConnectAsync("8301");
        await using ProtocolClient stranger = await server.ConnectAsync("8302");
        await admin.SendAsync(Requests.CreateRoom("8301", GameType.TwoVsTwo, fee: "2000", sequences: 2));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room);

        // The member's answer comes first to show that these details exist and are filled in.
        // Without it, the blank values in the stranger's answer would prove nothing.
        AssignServerId member = await admin.RoundTripAsync("8301");
        Assert.Equal((true, true, "2000", GameType.TwoVsTwo, 4, 2), (member.success, member.isPrivate, member.entryfee, member.game_type, member.PlayerCount, member.SequenceCount));

        AssignServerId told = await stranger.RoundTripAsync("8301");
        Assert.Equal((false, "8301", "8302"), (told.success, told.roomID, told.playerId));
        Assert.Equal((false, false, "", 0, 0), (told.isPrivate, told.isRoomInloop, told.entryfee, told.PlayerCount, told.SequenceCount));
        Assert.Equal(default, told.game_type);
    }

    [Fact]
    public async Task A_lobby_whose_admin_is_gone_past_the_grace_time_closes_with_the_admin_left_message()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServer server = await TestServer.StartAsync(o =>
        {
            o.AdminGrace = TimeSpan.FromSeconds(30);
            // The fake clock moves 71 seconds in all. A long idle timeout keeps that from closing
            // the connections, leaving the grace time as the only limit in play.
            o.IdleTimeout = TimeSpan.FromHours(1);
        }, clock);
        await using ProtocolClient member = await server.ConnectAsync("8402");
        await using ProtocolClient late = await server.ConnectAsync("8403");

        // Back within the grace time: the lobby stays.
        ProtocolClient admin = await server.ConnectAsync("8401");
        await admin.SendAsync(Requests.CreateRoom("8401", GameType.Three_player));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room);
        await member.SendAsync(Requests.JoinRoom("8402", "8401"));
        await member.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        admin.Abort();
        // The clock may only move once the server has noticed the disconnect, or the grace time
        // would start after the jump and not run out as planned.
        await server.Log.WaitForAsync("admin disconnected");
        clock.Advance(TimeSpan.FromSeconds(20));
        await using ProtocolClient back = await server.ConnectAsync("8401");
        // The two steps add up to 40 seconds, past the 30 allowed. The lobby survives only if the
        // return after 20 seconds ended the countdown.
        clock.Advance(TimeSpan.FromSeconds(20));
        await member.RoundTripAsync("8401");
        Assert.Empty(member.All<PlayerLeft>(MessageTypes.player_left));

        // Gone for good: the members hear that the admin left and nobody can join any more.
        back.Abort();
        // The line from the first disconnect is still in the log, so only a count of two proves
        // that the second was noticed.
        await WaitForCountAsync(server, "admin disconnected", 2);
        clock.Advance(TimeSpan.FromSeconds(31));
        PlayerLeft left = await member.WaitForAsync<PlayerLeft>(MessageTypes.player_left);
        Assert.Equal("8401", left.playerId);
        // A player who was never in the lobby tries to join, which shows that the room is gone and
        // not just missing its admin.
        await late.SendAsync(Requests.JoinRoom("8403", "8401"));
        PrivateCreatesuccess refused = await late.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room);
        Assert.Equal((false, "Room not found."), (refused.success, refused.msg));
        Assert.False(server.Host.Context.Rooms.TryGet("8401", out _));
    }

    /// <summary>
    /// Polls the log every 20 milliseconds until at least count lines contain the fragment. The
    /// deadline uses real time because the fake clock stands still unless the test moves it, and a
    /// wait on it would never end.
    /// </summary>
    private static async Task WaitForCountAsync(TestServer server, string fragment, int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (server.Log.Lines.Count(l => l.Contains(fragment, StringComparison.Ordinal)) < count)
        {
            Assert.True(DateTime.UtcNow < deadline, $"fewer than {count} lines with '{fragment}'");
            await Task.Delay(20);
        }
    }
}
