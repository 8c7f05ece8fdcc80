/*
 * Plays matches against a running server and checks what the members are sent: clocks, plays,
 * draws, refusals, removals and the end of the match. A match starts through TwoPlayerMatch or
 * matchmaking, and its first turn opens once the members have asked for their tables. Some tests
 * play by protocol messages alone, with MatchDriver playing for a client where a longer match is
 * needed. Others reach into the live Rooms.Match and set hands, chips and deck; they first wait
 * for the opening seat's clock, so that the turn is running when the state changes.
 */
using Microsoft.Extensions.Time.Testing;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Server.Tests.Support;

namespace Velkarn.Server.Tests.Contract;

public sealed class MatchPlayTests
{
    [Fact]
    public async Task First_turn_waits_for_both_tables_then_clocks_count_down_for_seat_zero()
    {
        // Turns, gaps and the start timeout move only when the test advances this clock, so the
        // steps below are exact to the millisecond.
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using TestServer server = await TestServer.StartAsync(o => o.MatchStartTimeout = TimeSpan.FromSeconds(20), clock);
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "3001", "3002", turnSeconds: 4);

        // Just short of the start timeout, with no table asked for, no turn has begun.
        clock.Advance(TimeSpan.FromSeconds(20) - TimeSpan.FromMilliseconds(1));
        // The round trip is a fence: the list is read only after the server has answered a later
        // message, so an early clock would have had time to arrive.
        await match.First.RoundTripAsync(match.Room);
        Assert.Empty(match.First.All<Clock>(MessageTypes.clock));

        await match.TablesAsync();
        TimeSpan step = server.Host.Options.ClockInterval;
        var ticks = new List<Clock>();
        // With four seconds a turn the ticks read 4, 3, 2, 1. The count is checked before the
        // clock moves, so a tick too many is caught in the step where it was sent. The fourth
        // advance ends the turn, and no tick of 0 is sent.
        for (int i = 0; i < 4; i++)
        {
            ticks.Add(await match.Second.WaitForAsync<Clock>(MessageTypes.clock));
            await match.Second.RoundTripAsync(match.Room);
            Assert.Equal(i + 1, match.Second.All<Clock>(MessageTypes.clock).Count);
            clock.Advance(step);
        }

        Assert.Equal([4, 3, 2, 1], ticks.Select(c => c.ClockTime));
        Assert.All(ticks, c => Assert.Equal("3001", c.PlayerId));
        Assert.All(ticks, c => Assert.Equal(4, c.Totaltime));
        // Two packs of 52 make 104 cards, and two hands of seven take 14, which leaves 90 in the
        // deck.
        Assert.All(ticks, c => Assert.Equal(104 - 14, c.deckCount));

        // The turn ran out on the last step; the next one starts only after the gap between turns.
        clock.Advance(server.Host.Options.TurnGap - TimeSpan.FromMilliseconds(1));
        // One millisecond short of the gap there are still four clocks; the last millisecond opens
        // the turn of 3002 with its full four seconds.
        await match.Second.RoundTripAsync(match.Room);
        Assert.Equal(4, match.Second.All<Clock>(MessageTypes.clock).Count);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        Clock next = await match.Second.WaitForAsync<Clock>(MessageTypes.clock);
        Assert.Equal(("3002", 4), (next.PlayerId, next.ClockTime));
    }

    [Fact]
    public async Task Illegal_plays_are_refused_and_logged_and_change_nothing_then_a_legal_play_is_relayed_with_its_draw()
    {
        // A long gap keeps the turn closed but not yet passed on when the second play arrives.
        await using TestServer server = await TestServer.StartAsync(o => o.TurnGap = TimeSpan.FromSeconds(3));
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "3101", "3102", turnSeconds: 200);
        (TableInfo table, TableInfo secondTable) = await match.BothTablesAsync();
        // Plays are judged against the turn, so nothing is sent before the turn of 3101 is open.
        await match.First.WaitForAsync<Clock>(MessageTypes.clock, c => c.PlayerId == "3101");
        List<string> hand = table.players[0].playerCards;
        // Taken from the second player's own table, as a member is not shown the cards in other
        // hands.
        List<string> otherHand = secondTable.players[1].playerCards;
        // No jack, because the checks below need a card that belongs to the cells showing it.
        string card = hand.First(c => !SequenceCards.IsJack(c));
        // The board is a flat list of 100 cells, row by row: index 37 is row 3, column 7, hence
        // the / 10 and % 10 in the plays.
        int cell = table.BoardData.IndexOf(card);
        // A cell showing some other card. Corners are left out because they are refused for
        // another reason, as not empty.
        int wrongCell = Enumerable.Range(0, 100).First(i => table.BoardData[i] != card && table.BoardData[i] != "CORNER");
        string missing = SequenceCards.CardDeck.First(c => !SequenceCards.IsJack(c) && !hand.Contains(c));
        string room = match.Room;

        (ProtocolClient from, object play, string logged)[] refusals =
        [
            (match.Second, Requests.Place("3102", room, otherHand.First(c => !SequenceCards.IsJack(c)), 1, 1), "not their turn"),
            (match.First, Requests.Place("3101", room, missing, table.BoardData.IndexOf(missing) / 10, table.BoardData.IndexOf(missing) % 10), "not in the hand"),
            (match.First, Requests.Place("3101", room, card, wrongCell / 10, wrongCell % 10), "shows"),
            (match.First, Requests.Place("3101", room, card, 0, 0), "not empty"),
            (match.First, Requests.Place("3101", room, card, 10, 3), "off the board"),
            (match.First, Requests.Remove("3101", room, "JD", cell / 10, cell % 10), "is not in the hand"),
            (match.First, Requests.Replace("3101", room, card, 0), "not a dead card"),
            (match.Second, Requests.Place("3101", room, card, cell / 10, cell % 10), "names player 3101"),
        ];
        // The log text expected for a refusal names the rule it broke: cell 0, 0 is a corner and
        // counts as not empty, and row 10 lies outside 0 to 9. Waiting for that text before the
        // next play is sent ties it to its own play.
        foreach ((ProtocolClient from, object play, string logged) in refusals)
        {
            await from.SendAsync(play);
            await server.Log.WaitForAsync(logged);
        }

        // What the sender writes beyond the card and the cell is not relayed: the draw and the rest are the server's.
        MadePlay legal = Requests.Place("3101", room, card, cell / 10, cell % 10);
        (legal.ConnectionId, legal.CardFromDeck) = ("3102", missing);
        await match.First.SendAsync(legal);
        // This is the first chip message the second player gets, so its matching the legal play
        // shows that no refused one was relayed.
        MadePlay relayed = await match.Second.WaitForAsync<MadePlay>(MessageTypes.place_chip);
        MadePlay echoed = await match.First.WaitForAsync<MadePlay>(MessageTypes.place_chip);
        // X carries the row and Y the column, so cell 37 arrives as 3 and 7.
        Assert.Equal((card, (float)(cell / 10), (float)(cell % 10), "3101"), (relayed.Cardname, relayed.CardsPlayedPos.X, relayed.CardsPlayedPos.Y, relayed.playerId));
        Assert.Equal(("", ""), (relayed.ConnectionId, echoed.ConnectionId));
        // Only the player who drew learns the card.
        Assert.NotEqual("", echoed.CardFromDeck);
        Assert.Equal("", relayed.CardFromDeck);

        // The turn is already used up, so any card will do. After the fence the second player must
        // still have seen just one play.
        await match.First.SendAsync(Requests.Place("3101", room, hand.Last(), 5, 5));
        await server.Log.WaitForAsync("already played this turn");
        await match.Second.RoundTripAsync(room);
        Assert.Single(match.Second.All<MadePlay>(MessageTypes.place_chip));

        await match.First.SendAsync(Requests.BoardUpdate("3101", room));
        BoardUpdate board = await match.First.WaitForAsync<BoardUpdate>(MessageTypes.board_update);
        BoardItem[,] grid = MatchDriver.Grid(board);
        Assert.Equal(CellState.Team1, grid[cell / 10, cell % 10].state);
        // Of 100 cells the four corners are never empty and one now holds the chip, which leaves
        // 95.
        Assert.Equal(99 - 4, grid.Cast<BoardItem>().Count(c => c.state == CellState.Empty));
        List<string> after = board.players[0].playerCards;
        // One card played and one drawn keeps the hand at seven, and the drawn card must be the
        // one echoed to the player.
        Assert.Equal(7, after.Count);
        Assert.Contains(echoed.CardFromDeck, after);
        Assert.Empty(board.players[1].playerCards);
    }

    [Fact]
    public async Task A_full_match_ends_on_the_play_that_decides_it_and_the_room_then_closes()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "3201", "3202");
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        var first = new MatchDriver(match.First, match.Room);
        var second = new MatchDriver(match.Second, match.Room);
        // Both drivers play until the match ends or the token is cancelled; the next check tells
        // the two apart.
        await Task.WhenAll(first.RunAsync(timeout.Token), second.RunAsync(timeout.Token));

        Assert.False(timeout.IsCancellationRequested, "the match did not end in time");
        await match.First.WaitForAsync<ServerBase>(MessageTypes.Close_Room);
        Assert.True(first.TurnsPlayed + second.TurnsPlayed >= 8, "a decided match takes at least eight plays");

        // Replaying every relayed play on a fresh board with the shared rules: the match is decided
        // exactly at the last play, never before.
        BoardItem[,] grid = BoardLayout.CreateGrid(first.Table!.BoardData);
        var core = new SequenceRuleCore(grid) { SequenceCount = 2 };
        var teams = first.Table.players.ToDictionary(p => p.playerServerId, p => p.PlayerTeam);
        var plays = match.First.All<ServerBase>(MessageTypes.place_chip).Count + match.First.All<ServerBase>(MessageTypes.remove_chip).Count;
        // The lists by type lose how placements and removals were interleaved, so the order comes
        // from the message types and the two queues supply the contents.
        List<string> order = match.First.Types().Where(t => t is MessageTypes.place_chip or MessageTypes.remove_chip).ToList();
        var places = new Queue<MadePlay>(match.First.All<MadePlay>(MessageTypes.place_chip));
        var removes = new Queue<ChipRemove>(match.First.All<ChipRemove>(MessageTypes.remove_chip));
        // The counts must agree, or a queue would run dry or keep plays that are never replayed.
        Assert.Equal(plays, order.Count);
        for (int i = 0; i < order.Count; i++)
        {
            // Checked before the next play is applied: two sequences already on the board would
            // mean the server let play go on after the match was decided.
            Assert.DoesNotContain(core.TeamSequenceCount.Values, c => c >= 2);
            if (order[i] == MessageTypes.place_chip)
            {
                MadePlay play = places.Dequeue();
                // A pass arrives as a placement too but puts no chip on the board.
                if (play.Cardname == SequenceCards.Pass)
                {
                    continue;
                }

                core.CellAt(play.CardsPlayedPos).state = teams[play.playerId];
                core.CheckForSequence(teams[play.playerId]);
            }
            else
            {
                core.CellAt(removes.Dequeue().ChipPos).state = CellState.Empty;
            }
        }

        bool won = core.TeamSequenceCount.Values.Any(c => c >= 2);
        bool full = grid.Cast<BoardItem>().All(c => c.state != CellState.Empty);
        // A match may end by a win, by a full board or with the deck used up, so any of the three
        // is accepted.
        Assert.True(won || full || match.First.All<Clock>(MessageTypes.clock).Last().deckCount == 0);

        // The room has closed, so asking for it by id must fail.
        await match.Second.SendAsync(new AssignServerId { type = MessageTypes.check_room, playerId = "3202", roomID = match.Room });
        Assert.False((await match.Second.WaitForAsync<AssignServerId>(MessageTypes.check_room)).success);
    }

    [Fact]
    public async Task Dead_card_exchanges_and_removals_reach_every_member_with_the_drawn_card()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "3501", "3502");
        await match.TablesAsync();
        await match.Second.WaitForAsync<Clock>(MessageTypes.clock, k => k.PlayerId == "3501");

        // 6D is dead once both its cells carry the other team's chips; the jack can take one of them off.
        Assert.True(server.Host.Context.Rooms.TryGet(match.Room, out Rooms.Room? running));
        // This is the live match and not a snapshot: what is set here is what the server judges
        // the next plays by.
        Rooms.Match staged = running.CurrentMatch!;
        staged.Seats[0].playerCards = ["6D", "JD"];
        staged.Cells[0, 1] = CellState.Team2;
        staged.Cells[7, 3] = CellState.Team2;
        // With just two cards left, the exchange and the removal must draw exactly these, though
        // which of them draws which is left open.
        staged.Deck.TwoCardDeck.Clear();
        staged.Deck.TwoCardDeck.AddRange(["9H", "8C"]);

        await match.First.SendAsync(Requests.Replace("3501", match.Room, "6D", 0));
        // The same exchange again in the same turn: it must be refused, and neither member may be
        // told of it.
        await match.First.SendAsync(Requests.Replace("3501", match.Room, "6D", 0));
        await server.Log.WaitForAsync("one dead card per turn");
        await match.First.SendAsync(Requests.Remove("3501", match.Room, "JD", 0, 1));

        // The expected draws are in sorted order, since either card may come first. The drawer
        // gets 8C and 9H in some order, the other member two empty strings.
        foreach ((ProtocolClient member, string[] draws) in new[] { (match.First, new[] { "8C", "9H" }), (match.Second, new[] { "", "" }) })
        {
            DeadCardReplace replaced = await member.WaitForAsync<DeadCardReplace>(MessageTypes.card_replace);
            Assert.Equal(("3501", "6D"), (replaced.ConnectionId, replaced.CardToReplace));
            ChipRemove removed = await member.WaitForAsync<ChipRemove>(MessageTypes.remove_chip);
            Assert.Equal(("3501", "JD", 0f, 1f), (removed.playerId, removed.Cardname, removed.ChipPos.X, removed.ChipPos.Y));
            // The drawn cards reach the drawer only; the other member sees the same plays without them.
            Assert.Equal(draws, new[] { replaced.ReplacedCard, removed.CardFromDeck }.Order());
            // Only the first exchange was sent out; the refused one left no message.
            Assert.Single(member.All<DeadCardReplace>(MessageTypes.card_replace));
        }

        // Both staged cards are gone and the two drawn ones have taken their place.
        Assert.Equal(new[] { "8C", "9H" }, staged.Seats[0].playerCards.Order());
        Assert.Equal(CellState.Empty, staged.Cells[0, 1]);
    }

    [Fact]
    public async Task A_departed_players_last_hand_still_counts_when_the_room_judges_a_draw()
    {
        // At one step a second a turn of 30 lasts about half a minute, which leaves time for the
        // departure and the staging before seat 0 runs out.
        await using TestServer server = await TestServer.StartAsync(o => o.ClockInterval = TimeSpan.FromSeconds(1));
        await using ProtocolClient a = await server.ConnectAsync("3601");
        await using ProtocolClient b = await server.ConnectAsync("3602");
        await using ProtocolClient c = await server.ConnectAsync("3603");
        ProtocolClient[] all = [a, b, c];
        foreach (ProtocolClient client in all)
        {
            await client.SendAsync(Requests.FindRoom(client.ServerId, roomIndex: 5, GameType.Three_player, turnSeconds: 30));
        }

        string room = (await a.WaitForAsync<RoomJoinSuccess>(MessageTypes.mul_success)).roomId;
        foreach (ProtocolClient client in all)
        {
            await client.SendAsync(Requests.TableInfo(client.ServerId, room));
        }

        TableInfo table = await a.WaitForAsync<TableInfo>(MessageTypes.table_info);
        // Seats need not follow the order of joining, so the clients are sorted by the table's
        // seats before anyone acts.
        ProtocolClient[] bySeat = table.players.Select(p => all.Single(x => x.ServerId == p.playerServerId)).ToArray();
        await bySeat[1].WaitForAsync<Clock>(MessageTypes.clock, k => k.PlayerId == bySeat[0].ServerId);

        // Seat 2 leaves holding a jack; the screens of the others still count it.
        await bySeat[2].SendAsync(Requests.Left(bySeat[2].ServerId, room));
        // The departure has to be dealt with before the hands are set, so that it does not act on
        // the staged match.
        await bySeat[1].WaitForAsync<PlayerLeft>(MessageTypes.player_left);
        Assert.True(server.Host.Context.Rooms.TryGet(room, out Rooms.Room? running));
        Rooms.Match staged = running.CurrentMatch!;
        staged.Seats[0].playerCards = ["6D"];
        staged.Seats[1].playerCards = ["7D"];
        staged.Seats[2].playerCards = ["JC"];
        Units.MatchRulesTests.LeaveOnlyDeadCards(staged, []);
        // With no cards left to draw, the play below comes back with an empty CardFromDeck and the
        // next clock shows a deck of 0.
        staged.TurnDeckCount = 0;

        await bySeat[0].SendAsync(Requests.Place(bySeat[0].ServerId, room, "6D", 0, 1));
        Assert.Equal("", (await bySeat[1].WaitForAsync<MadePlay>(MessageTypes.place_chip)).CardFromDeck);
        // Seat 0 has played its only card and seat 1 holds just 7D, so the jack left in seat 2 is
        // what keeps the match from being a draw. Play therefore goes on with seat 1.
        Clock next = await bySeat[1].WaitForAsync<Clock>(MessageTypes.clock, k => k.PlayerId != bySeat[0].ServerId);
        Assert.Equal((bySeat[1].ServerId, 0), (next.PlayerId, next.deckCount));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("match over", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_draw_of_dead_hands_is_told_to_every_member_who_cannot_see_the_other_hands()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "3701", "3702");
        await match.TablesAsync();
        await match.Second.WaitForAsync<Clock>(MessageTypes.clock, k => k.PlayerId == "3701");
        Assert.True(server.Host.Context.Rooms.TryGet(match.Room, out Rooms.Room? running));
        Rooms.Match staged = running.CurrentMatch!;
        staged.Seats[0].playerCards = ["6D"];
        // The same position as in the test before but for two players, with no jack in a third
        // hand, so here the play must end the match.
        staged.Seats[1].playerCards = ["7D"];
        Units.MatchRulesTests.LeaveOnlyDeadCards(staged, []);
        staged.TurnDeckCount = 0;

        // After this play both hands hold only dead cards, which neither member can tell from its own hand.
        await match.First.SendAsync(Requests.Place("3701", match.Room, "6D", 0, 1));
        await server.Log.WaitForAsync("match over, draw");
        foreach (ProtocolClient member in new[] { match.First, match.Second })
        {
            await member.WaitForAsync<ServerBase>(MessageTypes.gameover);
        }
    }

    [Fact]
    public async Task A_player_who_lets_three_turns_run_out_is_removed_and_told_so()
    {
        await using TestServer server = await TestServer.StartAsync();
        // Three seconds a turn keep the test short; the second player asks for its table, so that
        // the match starts, and then never plays.
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "3301", "3302", turnSeconds: 3);
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var active = new MatchDriver(match.First, match.Room);
        Task playing = active.RunAsync(stop.Token);
        await match.Second.SendAsync(Requests.TableInfo("3302", match.Room));

        // The removed player is told as well, with its own id in the message.
        PlayerLeft toIdle = await match.Second.WaitForAsync<PlayerLeft>(MessageTypes.player_left);
        PlayerLeft toActive = await match.First.WaitForAsync<PlayerLeft>(MessageTypes.player_left);
        Assert.Equal("3302", toIdle.playerId);
        Assert.Equal("3302", toActive.playerId);
        // A turn opens with a clock at its full three seconds, so counting those clocks for 3302
        // counts its turns: exactly three before the removal.
        Assert.Equal(3, match.Second.All<Clock>(MessageTypes.clock).Count(c => c.PlayerId == "3302" && c.ClockTime == 3));
        await server.Log.WaitForAsync("removed after 3 turns");

        await match.First.WaitForAsync<ServerBase>(MessageTypes.Close_Room);
        // Awaiting the driver brings out any failure of its own, which would otherwise go unseen.
        await playing;
    }

    [Fact]
    public async Task A_play_resets_the_count_of_turns_without_a_play()
    {
        await using TestServer server = await TestServer.StartAsync();
        await using TwoPlayerMatch match = await TwoPlayerMatch.StartAsync(server, "3401", "3402", turnSeconds: 2);
        (TableInfo table, TableInfo secondTable) = await match.BothTablesAsync();
        var idleTurns = 0;
        // The second player lets two turns pass, plays one card, then lets two more pass: still seated.
        while (idleTurns < 5)
        {
            // Only the clock that opens a turn shows the full time, so the loop runs once per turn
            // and not once per tick.
            Clock clock = await match.Second.WaitForAsync<Clock>(MessageTypes.clock, c => c.ClockTime == c.Totaltime);
            if (clock.PlayerId == "3401")
            {
                // The first player passes at once, which moves the turn on and keeps that player
                // from being counted as idle.
                await match.First.SendAsync(Requests.Place("3401", match.Room, SequenceCards.Pass, 0, 0));
                continue;
            }

            // Turns 1, 2 and 4 of 3402 go by without a play and turn 3 has one. Without the reset,
            // turn 4 would be the third idle one and bring the removal, so the clock that opens
            // turn 5 and ends the loop would never come.
            if (++idleTurns == 3)
            {
                // The hand from the first table still holds, because this is the first card 3402
                // plays.
                string card = secondTable.players[1].playerCards.First(c => !SequenceCards.IsJack(c));
                // Takes a cell showing the card where no relayed play has landed, rebuilding a
                // play's index as X * 10 + Y: row 3, column 7 gives 37.
                int cell = Enumerable.Range(0, 100).First(i => table.BoardData[i] == card &&
                    !match.Second.All<MadePlay>(MessageTypes.place_chip).Any(p => p.CardsPlayedPos.X * 10 + p.CardsPlayedPos.Y == i));
                await match.Second.SendAsync(Requests.Place("3402", match.Room, card, cell / 10, cell % 10));
            }
        }

        Assert.Empty(match.Second.All<PlayerLeft>(MessageTypes.player_left));
    }
}
