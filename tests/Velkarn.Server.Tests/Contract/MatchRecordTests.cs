/*
 * Plays matches against a running test server and checks the record message each client gets once
 * the match has ended. Two tests open a room in different ways, let PlayToTheEndAsync drive both
 * clients to a result, then hand the room and clients to AssertRecordsReplayAsync; a third ends
 * the match by a departure instead. The shared idea is to rebuild the match from the message alone
 * and compare its board digest with the one computed from the server's own cells. The clients must
 * be passed in seat order, because their index is compared with the recorded seat.
 */
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Replay;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Contract;

/// <summary>After the result every player still at the table receives the match's record, which replays to the server's board.</summary>
public sealed class MatchRecordTests
{
    [Fact]
    public async Task Both_players_of_an_online_match_receive_a_record_that_replays_to_the_servers_final_board()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.FinishedRoomLinger = TimeSpan.FromSeconds(20));
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "6101", "6102");
        // The room is looked up before play starts, so the checks after the result hold a direct
        // reference and need no second lookup.
        Assert.True(server.Host.Context.Rooms.TryGet(match.Room, out Rooms.Room? room));

        await PlayToTheEndAsync(match.Room, match.First, match.Second);

        await AssertRecordsReplayAsync(room!, "online", match.First, match.Second);
    }

    [Fact]
    public async Task Both_players_of_a_private_match_receive_a_record_that_replays_to_the_servers_final_board()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.FinishedRoomLinger = TimeSpan.FromSeconds(20));
        await using ProtocolClient admin = await server.ConnectAsync("6201");
        await using ProtocolClient guest = await server.ConnectAsync("6202");
        await admin.SendAsync(Requests.CreateRoom("6201", GameType.Two_player));
        await admin.WaitForAsync<PrivateCreatesuccess>(MessageTypes.create_room);
        await guest.SendAsync(Requests.JoinRoom("6202", "6201"));
        await guest.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room, r => r.success);
        // Seeing two players on the admin's side shows that the server has seated the guest before
        // the start order is sent.
        await admin.WaitForAsync<TableInfo>(MessageTypes.table_info, t => t.players.Count == 2);
        // List position becomes the seat: 6201 is seat 0 and 6202 is seat 1, the same order in
        // which the clients are passed to the assertions below.
        var seats = new List<PlayerData> { Seat("6201", CellState.Team1), Seat("6202", CellState.Team2) };
        await admin.SendAsync(new PrivateroomStart { type = MessageTypes.start_room + "6201", private_players = seats });
        await admin.WaitForAsync<ServerBase>(MessageTypes.private_success);
        await guest.WaitForAsync<ServerBase>(MessageTypes.private_success);
        Assert.True(server.Host.Context.Rooms.TryGet("6201", out Rooms.Room? room));

        await PlayToTheEndAsync("6201", admin, guest);

        await AssertRecordsReplayAsync(room!, "private", admin, guest);
    }

    [Fact]
    public async Task A_match_ended_by_departures_is_recorded_as_abandoned_for_those_who_stayed()
    {
        await using TestServer server = await TestServer.StartAsync(o => o.FinishedRoomLinger = TimeSpan.FromSeconds(20));
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "6301", "6302");
        Assert.True(server.Host.Context.Rooms.TryGet(match.Room, out Rooms.Room? room));
        await match.BothTablesAsync();
        // A clock message naming 6301 shows that the match is running, so the departure that
        // follows ends a live match and not a lobby.
        await match.Second.WaitForAsync<Clock>(MessageTypes.clock, k => k.PlayerId == "6301");

        await match.Second.SendAsync(Requests.Left("6302", match.Room));

        MatchRecordMessage message = await match.First.WaitForAsync<MatchRecordMessage>(MessageTypes.match_record);
        MatchReplay replay = MatchRecordJson.Open(message.record);
        // With the second player gone the outcome is not a plain win: its kind is Abandoned, while
        // the winner is still filled in as Team1.
        Assert.Equal((RecordedOutcomeKind.Abandoned, CellState.Team1), (replay.Record.Outcome.Kind, replay.Record.Outcome.Winner));
        Assert.Equal(BoardDigest.Of(room!.CurrentMatch!.Cells), replay.FinalDigest);
        Assert.Empty(match.Second.All<MatchRecordMessage>(MessageTypes.match_record));
    }

    private static async Task PlayToTheEndAsync(string room, params ProtocolClient[] players)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        // Both drivers have to run at the same time, since each one waits for the other's turns;
        // awaited one after the other, the first would stall until the timeout.
        await Task.WhenAll(players.Select(p => new MatchDriver(p, room).RunAsync(timeout.Token)));
        // Checked apart from the drivers' own result, so that a driver which merely returns on
        // cancellation still fails the test.
        Assert.False(timeout.IsCancellationRequested, "the match did not end in time");
    }

    private static async Task AssertRecordsReplayAsync(Rooms.Room room, string mode, params ProtocolClient[] players)
    {
        // Set once the match has finished, so this helper may run only after PlayToTheEndAsync.
        MatchRecord kept = room.FinishedRecord!;
        string serverBoard = BoardDigest.Of(room.CurrentMatch!.Cells);
        Assert.True(kept.Outcome.Kind is RecordedOutcomeKind.Win or RecordedOutcomeKind.Draw);
        for (int seat = 0; seat < players.Length; seat++)
        {
            MatchRecordMessage message = await players[seat].WaitForAsync<MatchRecordMessage>(MessageTypes.match_record);
            MatchReplay replay = MatchRecordJson.Open(message.record);
            Assert.Equal(serverBoard, replay.FinalDigest);
            // LocalSeat differs between the copies: players[0] must get 0 and players[1] must get
            // 1, while the number of replayed plays equals the server's turn count in both.
            Assert.Equal((mode, seat, kept.Turns.Count), (replay.Record.Mode, replay.Record.LocalSeat, replay.PlayCount));
            Assert.Equal(players[seat].ServerId, replay.Record.Seats[seat].PlayerId);
            // Every hand is in the record now that the match is over.
            Assert.All(replay.Record.Seats, s => Assert.NotEmpty(s.Hand));
            Assert.Equal(kept.Outcome.Winner, replay.Record.Outcome.Winner);
        }
    }

    private static PlayerData Seat(string id, CellState team)
    {
        PlayerData seat = Requests.Player(id);
        seat.PlayerTeam = team;
        return seat;
    }
}
