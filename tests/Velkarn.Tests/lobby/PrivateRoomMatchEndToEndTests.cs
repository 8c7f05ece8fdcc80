/*
 * Runs the client under test on the test's own flow through f.Pump, while MatchDriver tasks play
 * the two peers over their own connections. The steps build on each other: the peers need the room
 * code to join, the seats are assigned before the start, and the result is awaited before boards
 * and records are compared. At the end the server's board, the client's table and the kept match
 * record are checked against one another.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Server.Tests.Support;
using Velkarn.Tests.Online;
using static Velkarn.Tests.Lobby.PrivateRoomPanel;

namespace Velkarn.Tests.Lobby;

/// <summary>
/// A private room from creation to the result: the client creates it as admin, two wire-level peers join
/// by its code, a bot fills the fourth seat, and the match is played out on a fast server clock with the
/// client's seat played through its own table and the peers by the shared chooser.
/// </summary>
[Collection(Serial.RealTime)]
public sealed class PrivateRoomMatchEndToEndTests
{
    [Fact]
    public async Task A_private_two_against_two_room_with_a_bot_is_created_joined_by_code_and_played_to_the_result()
    {
        // The short server clock lets a whole match finish within the longer wait for the result
        // panel below.
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: true, clock: TimeSpan.FromMilliseconds(40));
        var peers = new List<ProtocolClient>();
        var stop = new CancellationTokenSource();
        var runs = new List<Task>();
        try
        {
            var room = Open(f, tab: 0);
            f.Host.Click(Create + "EntryFee/Option2");          // 100
            f.Host.Click(Create + "AudioChat/Option0");
            f.Host.Click(Create + "RoomTime/Option0");
            f.Host.Click(Create + "SequenceCount/Option0");     // 1
            f.Host.Select(Create + "ModeList", 3);              // 2 vs 2
            f.Host.Click(Create + "CreateButton");
            f.Pump(() => room.isLobbyShown, "the lobby");
            string code = LocalVariable.RoomID;
            Assert.Equal(code, f.Host.TextOf(LobbyPath + "RoomCode/Code"));

            foreach (var id in new[] { "PEER1", "PEER2" })
            {
                var peer = Sync(ProtocolClient.ConnectAsync(f.Server.Port, id));
                peers.Add(peer);
                Sync(peer.SendAsync(Requests.JoinRoom(id, code, balance: 500)));
                Assert.True(Sync(peer.WaitForAsync<PrivateCreatesuccess>(MessageTypes.join_room)).success);
            }
            // The three members are the client and both peers. The bot is added only after that,
            // so it takes the fourth place and not a peer's.
            f.Pump(() => room.team_player_map.Count == 3, "the joined members");
            f.Host.Click(LobbyPath + "AddBotButton");
            f.Host.StepFrames(1);
            // Teams alternate over the seats, two on each side, which agrees with the teamCount of
            // 2 checked later.
            foreach (var pick in new[] { "Seat0/Team1", "Seat1/Team2", "Seat2/Team1", "Seat3/Team2" })
                f.Host.Click(LobbyPath + "Seats/" + pick);

            // Read before the start, because starting takes the entry fee of 100.
            long balance = LocalPlayer.balance;
            f.Host.Click(LobbyPath + "StartButton");
            foreach (var peer in peers)
                Sync(peer.WaitForAsync<ServerBase>(MessageTypes.private_success));
            f.Pump(() => f.Menu.SceneName == MultiplayerScene.Name, "the match screen");
            Assert.Equal(balance - 100, LocalPlayer.balance);
            Assert.Equal((true, 100L), (LocalVariable.isPlayWithFriends, LocalVariable.RoomEntryFee));
            if (Node.Find("OnlineMatch/AutoPlayer")?.GetComponent<AutoPlayer>() is { } auto)
                auto.SecondsBetweenPresses = 0.05f;

            var drivers = peers.Select(p => new MatchDriver(p, code)).ToList();
            // The drivers run on pool threads, since the test has to go on pumping the client's
            // frames meanwhile. The token ends them in the finally block.
            runs.AddRange(drivers.Select(d => Task.Run(() => d.RunAsync(stop.Token))));
            // A token in the fourth seat is taken as the sign that the table is filled, as the
            // next step reads all four seats.
            f.Pump(() => MultiplayerSceneManager.Players[3]?.PlayerToken is { Length: > 0 }, "the table");
            var seats = Enumerable.Range(0, 4).Select(i => MultiplayerSceneManager.Players[i]!).ToList();
            // Sorted, so the check holds whichever seats the peers take on this client's table.
            Assert.Equal(["PEER1", "PEER2"], seats.Select(s => s.PlayerToken).Where(t => t.StartsWith("PEER", StringComparison.Ordinal)).Order());
            Assert.Equal(2, f.Manager.teamCount);

            f.Pump(() => f.Manager.isResultShown, "the result panel", 90);
            Assert.All(drivers, d => Assert.True(d.TurnsPlayed > 0));
            // The client's seat was played through its own table, not left to run out.
            Assert.Contains(f.Menu.Sent(), m => m.Contains("\"type\":\"place_chip" + code + "\"", StringComparison.Ordinal)
                || m.Contains("\"type\":\"remove_chip" + code + "\"", StringComparison.Ordinal));
            Assert.NotEqual(CellState.Empty, f.Manager.Wonteam);

            // Every human seat sees the same final board: each peer's board from the server against the client's screen.
            foreach (var peer in peers)
            {
                Sync(peer.SendAsync(Requests.BoardUpdate(peer.ServerId, code)));
                // The predicate passes over updates without the full 10 x 10 = 100 cells that the
                // loops below compare.
                var board = Sync(peer.WaitForAsync<BoardUpdate>(MessageTypes.board_update, b => b.game_board.Count == 100));
                var grid = MatchDriver.Grid(board);
                for (int r = 0; r < 10; r++)
                    for (int c = 0; c < 10; c++)
                        Assert.Equal((grid[r, c].CardName, grid[r, c].state), (f.Table.GameBoard[r, c].item.CardName, f.Table.GameBoard[r, c].item.state));
            }

            // The client keeps the server's record of the private match; the peers' copies replay to the same board.
            f.Pump(() => MatchHistory.Files().Count > 0, "the match record");
            // Assert.Single also fails when more than one record was kept, so the file opened is
            // the only one there.
            var kept = Velkarn.Rules.Replay.MatchRecordJson.Open(File.ReadAllText(Assert.Single(MatchHistory.Files())));
            Assert.Equal("private", kept.Record.Mode);
            // Cast walks the two-dimensional board row by row, so the last frame must list its
            // cells in that order: board cell [1, 0] is compared with Cells[10].
            Assert.Equal(f.Table.GameBoard.Cast<BoartItemscriptOffline>().Select(c => c.item.state), kept.Frames[^1].Cells);
            foreach (var peer in peers)
            {
                var message = Sync(peer.WaitForAsync<Velkarn.Rules.Replay.MatchRecordMessage>(MessageTypes.match_record));
                Assert.Equal(kept.FinalDigest, Velkarn.Rules.Replay.MatchRecordJson.Open(message.record).FinalDigest);
            }
        }
        finally
        {
            // The order matters: cancel, wait at most five seconds, then dispose of the peers,
            // which the drivers use until they end. Exceptions from the wait are swallowed, so a
            // cancelled driver neither hides the test's own failure nor stops the disposal.
            stop.Cancel();
            try { Sync(Task.WhenAll(runs).WaitAsync(TimeSpan.FromSeconds(5))); } catch (Exception) { }
            foreach (var peer in peers)
                Sync(peer.DisposeAsync().AsTask());
        }
    }
}
