/*
 * Plays matches on a running server between the client and protocol-level peers. The client's own
 * join request is handed to a callback, where Peers sends it again under other player ids so that
 * they land in the same room. PlayWith then starts the peers' drivers, pumps the client's frames
 * until the result shows and compares the boards. The leaving test starts no drivers and sends the
 * peer's departure by hand. JoinAsync has to finish before PlayAsync or any wait for the room, and
 * disposal stops the drivers before closing their connections.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Rules.Json;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Tests.Online;

/// <summary>
/// The client at a table with other players: wire-level players that join the same room through
/// matchmaking and play every turn with the shared chooser. At the end, every seat's view of the board
/// (the client's screen and each peer's board from the server) is the same.
/// </summary>
[Collection(Serial.RealTime)]
public class OnlineSeatsEndToEndTests
{
    sealed class Peers(List<ProtocolClient> clients) : IAsyncDisposable
    {
        public readonly List<ProtocolClient> Clients = clients;
        /// <summary>
        /// Filled by PlayAsync in the order of Clients; empty if the peers only joined.
        /// </summary>
        public readonly List<MatchDriver> Drivers = new();
        public readonly CancellationTokenSource Stop = new();
        public readonly List<Task> Runs = new();

        /// <summary>Each peer asks for the client's room and, once matched, plays.</summary>
        public static async Task<Peers> JoinAsync(int port, string clientAsk, int count)
        {
            // One request record is reused for the peers: only its player is replaced before each
            // send, so the format and other table settings stay those of the client.
            var ask = RecordJson.FromJson<TableInfoRecieve>(clientAsk);
            var clients = new List<ProtocolClient>();
            for (int i = 0; i < count; i++)
            {
                string id = "PEER" + i;
                var c = await ProtocolClient.ConnectAsync(port, id);
                ask.player = new PlayerData { playerName = "Peer " + i, playerServerId = id };
                await c.SendAsync(ask);
                clients.Add(c);
            }
            return new Peers(clients);
        }

        public async Task PlayAsync()
        {
            foreach (var c in Clients)
            {
                // The room id comes from the server's match message, so this waits until the peer
                // has been seated.
                string room = (await c.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId;
                var driver = new MatchDriver(c, room);
                Drivers.Add(driver);
                // Runs in the background because the caller must go on pumping the client's frames
                // while the peers play.
                Runs.Add(Task.Run(() => driver.RunAsync(Stop.Token)));
            }
        }

        public async ValueTask DisposeAsync()
        {
            Stop.Cancel();
            // Cancelled or failed runs and the five-second limit all throw here; swallowing that
            // lets the clients below still be disposed and keeps a test's own failure visible.
            try { await Task.WhenAll(Runs).WaitAsync(TimeSpan.FromSeconds(5)); } catch (Exception) { }
            foreach (var c in Clients)
                await c.DisposeAsync();
        }
    }

    /// <summary>
    /// The peers argument leaves out the client, so 3 peers make a table of 4 seats; teams is the
    /// number of teams the client should count.
    /// </summary>
    static async Task PlayWith(GameType format, int peers, int teams)
    {
        await using var f = await OnlineMatchFixture.StartAsync(botFill: TimeSpan.FromSeconds(20), clock: TimeSpan.FromMilliseconds(60));
        Peers? others = null;
        try
        {
            // The join runs inside the frame loop's callback, which cannot await.
#pragma warning disable RS0030
            void Join(string ask) => others = Peers.JoinAsync(f.Server.Port, ask, peers).GetAwaiter().GetResult();
#pragma warning restore RS0030
            if (format == GameType.Two_player)
                f.QuickPlay(Join);
            else
                f.Join(format, Join);
            // Relies on the join callback having run before QuickPlay or Join returned, since that
            // is what sets others.
            await others!.PlayAsync();

            var seats = Enumerable.Range(0, peers + 1).Select(i => MultiplayerSceneManager.Players[i]!).ToList();
            // The client's own seat comes first on its screen. The peers may follow in any order,
            // so their ids are sorted before comparing.
            Assert.Equal(LocalPlayer.serverID, seats[0].PlayerToken);
            Assert.Equal(Enumerable.Range(0, peers).Select(i => "PEER" + i).Order(), seats.Skip(1).Select(s => s.PlayerToken).Order());
            Assert.Equal(teams, f.Manager.teamCount);

            f.Pump(() => f.Manager.isResultShown, "the result panel", 90);
            // Guards against a match that reached its result without some peer taking a turn.
            Assert.All(others.Drivers, d => Assert.True(d.TurnsPlayed > 0));

            // Every seat saw the same board: the peers' board from the server against the client's screen.
            var peer = others.Clients[0];
            await peer.SendAsync(Requests.BoardUpdate(peer.ServerId, LocalVariable.RoomID));
            // Only a reply with 100 cells is accepted, which the 10 by 10 comparison below needs.
            var board = await peer.WaitForAsync<BoardUpdate>(MessageTypes.board_update, b => b.game_board.Count == 100);
            var grid = MatchDriver.Grid(board);
            for (int r = 0; r < 10; r++)
                for (int c = 0; c < 10; c++)
                    Assert.Equal((grid[r, c].CardName, grid[r, c].state), (f.Table.GameBoard[r, c].item.CardName, f.Table.GameBoard[r, c].item.state));
        }
        finally
        {
            if (others != null)
                await others.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_opponent_leaving_mid_match_ends_it_as_a_win_for_the_one_left()
    {
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: false, botFill: TimeSpan.FromSeconds(20), clock: TimeSpan.FromMilliseconds(200));
        Peers? others = null;
        try
        {
            // The join runs inside the frame loop's callback, which cannot await.
#pragma warning disable RS0030
            f.QuickPlay(ask => others = Peers.JoinAsync(f.Server.Port, ask, 1).GetAwaiter().GetResult());
#pragma warning restore RS0030
            // PlayAsync is not called here, so no driver competes for this peer's messages and the
            // test reads the match message itself.
            var peer = others!.Clients[0];
            string room = (await peer.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId;
            // Read once the match is joined, so the last assertion measures only what changes
            // after the opponent leaves.
            long balance = LocalPlayer.balance;
            await peer.SendAsync(Requests.Left(peer.ServerId, room));

            f.Pump(() => f.Menu.Dialogs().Any(d => d.StartsWith("All opponents have left the game!")), "the dialog");
            // Toasts can hang under the menu or under the match table, so both lists are searched;
            // destroyed ones are skipped on the table.
            Assert.Contains(f.Menu.Toasts().Concat(f.Table.NotificationParent!.children.Where(t => t.name == "Toast" && !t.isDestroyed)
                .Select(t => t.FindChild("Pill/Text")?.GetComponent<Velkarn.Platform.Text>()?.text ?? "")), t => t == "Peer 0 has left game.");
            // The result panel is awaited only after the dialog has been answered.
            f.AnswerDialog();
            f.Pump(() => f.Manager.isResultShown, "the result panel");
            Assert.Equal(MultiplayerSceneManager.Players[0]!.PlayerTeam, f.Manager.Wonteam);
            Assert.Equal(balance + LocalVariable.RoomReward, LocalPlayer.balance);
        }
        finally
        {
            if (others != null)
                await others.DisposeAsync();
        }
    }

    [Fact]
    public Task Two_players_matched_through_the_room_table_play_to_the_result() => PlayWith(GameType.Two_player, 1, 2);

    /// <summary>
    /// Three peers and the client fill four seats but form only two teams, so this covers a team
    /// count that differs from the seat count.
    /// </summary>
    [Fact]
    public Task Four_players_two_against_two_play_to_the_result() => PlayWith(GameType.TwoVsTwo, 3, 2);
}
