using System.Numerics;
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;
using Velkarn.Rules.Json;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Tests.Online;

/// <summary>
/// Every kind of move relayed to every seat of a three-player table: the client and two wire-level peers
/// play from hands stacked on the server's deck. The server seats the three in any order, so the moves go
/// by seat and whoever sits there makes them (the client through its table, a peer on the wire). Each
/// peer gets each move, only the one who drew sees the drawn card, and after each move the client's board
/// matches the server's and every hand is what it should be.
/// </summary>
[Collection(Serial.RealTime)]
public sealed class OnlineRelayEndToEndTests
{
    // The hands of the first, second and third seat, then the draws in turn: after the first seat's 2S,
    // the second seat's JC, the third seat's 3H, the first seat's dead 3H and the second seat's JD.
    static readonly string[][] Hands =
    [
        ["2S", "3H", "4C", "5C", "6C", "7C"],
        ["JC", "JD", "8C", "9C", "TC", "KC"],
        ["3H", "2D", "3D", "4D", "5D", "6D"],
    ];
    static readonly string[] Draws = ["9S", "8S", "7S", "6S", "5S"];

    static readonly Vector2 TwoOfSpades = new(1, 3);
    static readonly Vector2 FirstThreeOfHearts = new(1, 1);
    static readonly Vector2 OtherThreeOfHearts = new(4, 4);

    // A synchronous test waits for a wire peer's task off its frame loop.
#pragma warning disable RS0030
    static T Sync<T>(Task<T> task) => Task.Run(() => task).GetAwaiter().GetResult();

    static void Sync(Task task) => Task.Run(() => task).GetAwaiter().GetResult();
#pragma warning restore RS0030

    sealed class Table(OnlineMatchFixture f, List<ProtocolClient> peers, List<PlayerData> seats, string room)
    {
        readonly string[][] hands = [.. Hands];
        static string Me => LocalPlayer.serverID;

        public string Seat(int i) => seats[i].playerServerId;

        ProtocolClient Peer(string id) => peers.First(p => p.ServerId == id);

        public void Turn(string id)
        {
            if (id == Me)
                f.Pump(() => f.Manager.CurrentTurn == Me && f.Table.CanPlaceChip, "the client's turn");
            else
                Sync(Peer(id).WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == id && c.ClockTime == c.Totaltime));
        }

        /// <summary>A card played on a cell: the client selects it and taps the cell, as a player does.</summary>
        public void Play(string id, string card, Vector2 at)
        {
            bool removal = SequenceCards.IsOneEyedJack(card);
            if (id == Me)
            {
                f.Table.OnCardSelect(card);
                ((BoardItemScipt)f.Table.GameBoard[(int)at.X, (int)at.Y]).OnItemBtnClick((int)at.X, (int)at.Y);
            }
            else
                Sync(Peer(id).SendAsync(removal ? Requests.Remove(id, room, card, (int)at.X, (int)at.Y) : Requests.Place(id, room, card, (int)at.X, (int)at.Y)));
            if (removal)
                Relayed<ChipRemove>(MessageTypes.remove_chip, id, m => m.playerId == id && m.Cardname == card && m.ChipPos == at, m => m.CardFromDeck);
            else
                Relayed<MadePlay>(MessageTypes.place_chip, id, m => m.playerId == id && m.Cardname == card && m.CardsPlayedPos == at, m => m.CardFromDeck);
            Spend(id, card);
        }

        public void Replace(string id, string card)
        {
            int slot = Hand(id).ToList().IndexOf(card);
            if (id == Me)
                f.Table.OndeadCardreplace(card, f.Table.LocalHand!.IndexOf(card));
            else
                Sync(Peer(id).SendAsync(Requests.Replace(id, room, card, slot)));
            Relayed<DeadCardReplace>(MessageTypes.card_replace, id, r => r.ConnectionId == id && r.CardToReplace == card, r => r.ReplacedCard);
            Spend(id, card);
        }

        public void Pass(string id)
        {
            if (id == Me)
                f.Table.OnPassBtnClick();
            else
                Sync(Peer(id).SendAsync(Requests.Place(id, room, SequenceCards.Pass, 0, 0)));
            Relayed<MadePlay>(MessageTypes.place_chip, id, m => m.playerId == id && m.Cardname == SequenceCards.Pass, m => m.CardFromDeck, draws: false);
        }

        int drawn;

        string[] Hand(string id) => hands[seats.FindIndex(s => s.playerServerId == id)];

        void Spend(string id, string card)
        {
            var hand = Hand(id).ToList();
            hand.Remove(card);
            hand.Add(Draws[drawn++]);
            hands[seats.FindIndex(s => s.playerServerId == id)] = [.. hand];
        }

        /// <summary>Each peer gets the move once; the mover with the card it drew, everyone else with none.</summary>
        void Relayed<T>(string type, string mover, Func<T, bool> isMove, Func<T, string> draw, bool draws = true) where T : ServerBase, new()
        {
            foreach (var peer in peers)
            {
                var move = Sync(peer.WaitForAsync(type, isMove));
                Assert.Equal((peer.ServerId, peer.ServerId == mover && draws ? Draws[drawn] : ""), (peer.ServerId, draw(move)));
            }
        }

        /// <summary>The client's board cell for cell against the server's, and every hand against the expected one.</summary>
        public void Check()
        {
            var mine = Hand(Me);
            f.Pump(() => f.Table.LocalHand!.Order().SequenceEqual(mine.Order()), "the client's hand " + string.Join(",", mine));
            var shown = f.Table.LocalPlayerCards.Take(mine.Length).Select(n => n.GetComponent<Image>()!.sprite);
            Assert.Equal(mine.Order(), shown.Order());
            foreach (var peer in peers)
            {
                Sync(peer.SendAsync(Requests.BoardUpdate(peer.ServerId, room)));
                var board = Sync(peer.WaitForAsync<BoardUpdate>(MessageTypes.board_update));
                var hand = Hand(peer.ServerId);
                Assert.Equal(hand.Order(), board.players.First(p => p.playerServerId == peer.ServerId).playerCards.Order());
                // The server shows nobody another seat's cards, and the client holds none of a peer's.
                Assert.All(board.players.Where(p => p.playerServerId != peer.ServerId), p => Assert.Empty(p.playerCards));
                Assert.Empty(MultiplayerSceneManager.Players.First(p => p?.PlayerToken == peer.ServerId)!.playerCards);
                var grid = MatchDriver.Grid(board);
                f.Pump(() => Same(grid), "the client's board to match the server's");
            }
        }

        bool Same(BoardItem[,] grid)
        {
            for (int r = 0; r < 10; r++)
                for (int c = 0; c < 10; c++)
                    if ((grid[r, c].CardName, grid[r, c].state) != (f.Table.GameBoard[r, c].item.CardName, f.Table.GameBoard[r, c].item.state))
                        return false;
            return true;
        }

        public CellState Team(int seat) => seats[seat].PlayerTeam;

        public CellState ClientCell(Vector2 p) => f.Table.GameBoard[(int)p.X, (int)p.Y].item.state;
    }

    [Fact]
    public async Task Placements_jacks_a_pass_and_a_dead_card_reach_every_seat_with_the_draw_shown_only_to_the_drawer()
    {
        string[] top = [.. Hands.SelectMany(h => h), .. Draws];
        await using var f = await OnlineMatchFixture.StartAsync(autoplay: false, clock: TimeSpan.FromMilliseconds(100),
            botFill: TimeSpan.FromSeconds(20), configure: o => o.DeckTop = [.. top]);
        var peers = new List<ProtocolClient>();
        try
        {
            f.Join(GameType.Three_player, ask =>
            {
                var find = RecordJson.FromJson<TableInfoRecieve>(ask);
                foreach (var id in new[] { "PEER0", "PEER1" })
                {
                    var peer = Sync(ProtocolClient.ConnectAsync(f.Server.Port, id));
                    peers.Add(peer);
                    find.player = new PlayerData { playerName = "Peer " + id, playerServerId = id };
                    Sync(peer.SendAsync(find));
                }
            });
            List<PlayerData> seats = [];
            string room = "";
            foreach (var peer in peers)
            {
                room = Sync(peer.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId;
                Sync(peer.SendAsync(Requests.TableInfo(peer.ServerId, room)));
                seats = Sync(peer.WaitForAsync<TableInfo>(MessageTypes.table_info)).players;
            }
            Assert.Equal(new[] { LocalPlayer.serverID, "PEER0", "PEER1" }.Order(), seats.Select(s => s.playerServerId).Order());
            var t = new Table(f, peers, seats, room);
            string first = t.Seat(0), second = t.Seat(1), third = t.Seat(2);
            t.Check();

            t.Turn(first);
            t.Play(first, "2S", TwoOfSpades);
            t.Check();
            Assert.Equal(t.Team(0), t.ClientCell(TwoOfSpades));

            // A two-eyed jack on one 3H cell and the other 3H on the second leave the first seat's 3H dead.
            t.Turn(second);
            t.Play(second, "JC", FirstThreeOfHearts);
            t.Check();
            Assert.Equal(t.Team(1), t.ClientCell(FirstThreeOfHearts));

            t.Turn(third);
            t.Play(third, "3H", OtherThreeOfHearts);
            t.Check();
            Assert.Equal(t.Team(2), t.ClientCell(OtherThreeOfHearts));

            t.Turn(first);
            t.Replace(first, "3H");
            t.Check();
            t.Pass(first);
            t.Check();

            // A one-eyed jack takes the first seat's chip off.
            t.Turn(second);
            t.Play(second, "JD", TwoOfSpades);
            t.Check();
            Assert.Equal(CellState.Empty, t.ClientCell(TwoOfSpades));
        }
        finally
        {
            foreach (var peer in peers)
                await peer.DisposeAsync();
        }
    }
}
