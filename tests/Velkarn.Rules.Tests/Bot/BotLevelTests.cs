/*
 * Tests the bots' choices on hand-written boards and in simulated matches. For the former, text
 * rows pass through Rows, BoardFixture.Parse and Cells into the BotView that View builds, and a
 * bot's Decide answers it. For the latter, Midgame plays a seeded match part of the way and
 * BotView.Of reads the view of the seat to move. Fixed seeds and a playout budget meant to run out
 * before the clock make the searches repeatable, which the comparison of two decisions on re-dealt
 * hidden cards depends on.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Simulation;
using Velkarn.Rules.Tests.Board;

namespace Velkarn.Rules.Tests.Bot;

public class BotLevelTests
{
    // Enough playouts to search for real, and no clock: the same inputs give the same choice.
    private static readonly BotBudget Untimed = new(TimeSpan.FromMinutes(1), 240);

    /// <summary>
    /// The bot sits in seat 0 of a two-seat match, against a Team2 seat holding 7 cards. With
    /// needed left at 1, a single five wins, so completing or blocking one decides the match.
    /// MayExchange is not set here, and its default permits naming a dead card.
    /// </summary>
    private static BotView View(string[] rows, CellState team, string[] hand, int needed = 1, int deck = 40) =>
        new()
        {
            Seat = 0,
            Team = team,
            Hand = hand,
            Board = Cells(BoardFixture.Parse(rows)),
            DeckCount = deck,
            SeatTeams = [CellState.Team1, CellState.Team2],
            HandSizes = [hand.Length, 7],
            SequencesNeeded = needed,
        };

    /// <summary>
    /// Copies the chip states alone; the card under each cell comes from the standard board, so
    /// hands in these tests must be chosen by that layout.
    /// </summary>
    private static BoardCells Cells(BoardItem[,] grid)
    {
        var cells = new BoardCells(SequenceCards.StandardBoard);
        for (var r = 0; r < 10; r++)
        for (var c = 0; c < 10; c++)
            cells[r, c] = grid[r, c].state;
        return cells;
    }

    /// <summary>
    /// Clones the shared empty rows before writing, or one test's chips would show up in the next
    /// test's board.
    /// </summary>
    private static string[] Rows(params (int Row, string Text)[] changes)
    {
        var rows = (string[])BoardFixture.EmptyRows.Clone();
        foreach (var (row, text) in changes) rows[row] = text;
        return rows;
    }

    // Row 1 of the standard layout: 5D 3H 2H 2S 3S 4S 5S 6S 7S AC.
    // The cells a right answer may take, as "row,column" separated by spaces.
    public static TheoryData<string, string[], string[], string, string, bool> Positions => new()
    {
        { "completes the winning five with the card, keeping the jack", Rows((1, ".1111.....")), ["9H", "JC", "4S"], "4S", "1,5", false },
        { "blocks the other team's four", Rows((1, "2222......")), ["8C", "3S", "9H"], "3S", "1,4", false },
        { "a board card makes the four a jack would, so the jack stays", Rows((1, ".111......")), ["JS", "2C", "3S"], "3S", "1,4", false },
        { "takes a chip out of the other team's open four", Rows((1, ".2222.....")), ["JD", "8C", "KH"], "JD", "1,1 1,2 1,3 1,4", true },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Normal_and_hard_find_the_plain_move(string name, string[] rows, string[] hand, string card, string cells, bool removal)
    {
        foreach (var bot in new IMatchBot[] { new NormalBot(), new HardBot(Untimed, seed: 3) })
        {
            var d = bot.Decide(View(rows, CellState.Team1, hand));
            // X is the row and Y the column, matching the \"row,column\" text of the cases.
            // Whole-number floats print without decimals, so row 1, column 5 gives \"1,5\".
            var at = $"{d.ChipPos.X},{d.ChipPos.Y}";
            // Where several cells are listed, one of them is enough: breaking an open four works
            // at any of its chips.
            Assert.True(card == d.CardName && cells.Split(' ').Contains(at) && removal == d.IsRemoval,
                $"{name}: {bot.Level} played {d.CardName} at {d.ChipPos} (removal {d.IsRemoval})");
        }
    }

    [Theory]
    [InlineData(BotLevel.Easy)]
    [InlineData(BotLevel.Normal)]
    [InlineData(BotLevel.Hard)]
    public void Every_level_names_a_dead_card_only_while_the_turn_allows_an_exchange(BotLevel level)
    {
        // Both 2H cells (1,2) and (4,5) are taken: 2H is dead.
        var rows = Rows((1, "..2......."), (4, ".....1...."));
        var bot = MatchBots.Create(level, Untimed, seed: 1);
        Assert.Equal("2H", bot.Decide(View(rows, CellState.Team1, ["2H", "9H", "8C"])).DeadCardName);
        // Same board and hand with the exchange used up: the bot must leave the dead 2H unnamed
        // and still play one of its other cards instead of passing.
        var again = bot.Decide(new BotView
        {
            Seat = 0, Team = CellState.Team1, Hand = ["2H", "9H", "8C"], Board = Cells(BoardFixture.Parse(rows)), DeckCount = 40,
            SeatTeams = [CellState.Team1, CellState.Team2], HandSizes = [3, 7], MayExchange = false,
        });
        Assert.Equal("", again.DeadCardName);
        Assert.False(again.isPass);
    }

    [Fact]
    public void A_seat_without_a_team_passes_at_every_level()
    {
        foreach (var level in BotLevels.All)
            Assert.True(MatchBots.Create(level, Untimed).Decide(View(BoardFixture.EmptyRows, CellState.Empty, ["9H"])).isPass, level.ToString());
    }

    [Fact]
    public void Hard_with_no_time_plays_the_normal_choice_and_says_it_fell_back()
    {
        var rows = Rows((1, ".11......."), (3, "..222....."));
        var view = View(rows, CellState.Team1, ["9H", "JC", "4S", "QD", "KH", "8C", "JD"]);
        // A zero time limit leaves no room for search whatever the playout count, so the answer
        // has to come from the same choice NormalBot makes.
        var hard = new HardBot(new BotBudget(TimeSpan.Zero, 1000), seed: 1);
        var d = hard.Decide(view);
        var normal = new NormalBot().Decide(view);
        Assert.True(hard.LastFellBack);
        Assert.Equal((normal.CardName, normal.ChipPos, normal.IsRemoval), (d.CardName, d.ChipPos, d.IsRemoval));
    }

    [Fact]
    public void Hard_stops_at_its_playout_budget()
    {
        var view = View(Rows((1, ".11......."), (3, "..222.....")), CellState.Team1, ["9H", "JC", "4S", "QD", "KH", "8C", "JD"]);
        // The minute is far more than forty playouts should need, so the count ends the search and
        // not the clock.
        var hard = new HardBot(new BotBudget(TimeSpan.FromMinutes(1), 40), seed: 1);
        hard.Decide(view);
        // Four candidates share the forty playouts: ten deals.
        Assert.Equal(10, hard.LastRounds);
        Assert.False(hard.LastFellBack);
    }

    /// <summary>A match run a few turns on the simulator (Easy seats) with its seen cards.</summary>
    private static MatchSimulator Midgame(GameType format, int seed, int turns)
    {
        // Even seeds shuffle the board and odd ones keep the standard layout, so the seed in a
        // case picks the layout as well as the cards.
        var sim = new MatchSimulator(format, shuffledBoard: seed % 2 == 0, sequenceCount: 2, new Random(seed));
        // Stops early if the match ends first, so a case asking for 40 turns may get fewer.
        for (var t = 0; t < turns && !sim.IsOver; t++) sim.PlayTurn();
        return sim;
    }

    [Theory]
    [InlineData(GameType.Two_player, 11, 0)]
    [InlineData(GameType.Two_player, 12, 30)]
    [InlineData(GameType.TwoVsTwo, 13, 25)]
    [InlineData(GameType.TwoVsTwoVsTwo, 14, 40)]
    public void The_cards_a_seat_counts_unseen_are_exactly_the_deck_and_the_others_hands(GameType format, int seed, int turns)
    {
        var sim = Midgame(format, seed, turns);
        var seat = sim.CurrentSeat;
        var unseen = new HardBot(Untimed).UnseenCards(BotView.Of(sim.Engine, seat, sim.Seen));
        var hidden = sim.Deck.TwoCardDeck.Concat(sim.Seats.Where((_, s) => s != seat).SelectMany(p => p.playerCards));
        // Both sides are sorted and compared as lists, not sets, so a card counted once where two
        // copies are hidden fails.
        Assert.Equal(hidden.Order(), unseen.Order());
    }

    [Theory]
    [InlineData(GameType.Two_player, 21, 8)]
    [InlineData(GameType.Two_player, 22, 31)]
    [InlineData(GameType.TwoVsTwo, 23, 18)]
    [InlineData(GameType.TwoVsTwo, 24, 37)]
    public void Hard_chooses_the_same_when_the_hidden_cards_are_dealt_otherwise(GameType format, int seed, int turns)
    {
        var sim = Midgame(format, seed, turns);
        var seat = sim.CurrentSeat;
        // Taken before the re-deal, because the hands and deck below are changed inside this same
        // simulator.
        var before = Decide(sim, seat);

        // Deal the cards this seat cannot see again, each hand keeping its size and the deck its count.
        var others = Enumerable.Range(0, sim.Seats.Length).Where(s => s != seat).ToArray();
        var hidden = others.SelectMany(s => sim.Seats[s].playerCards).Concat(sim.Deck.TwoCardDeck).ToList();
        var sizes = others.Select(s => sim.Seats[s].playerCards.Count).ToArray();
        var oldHands = others.Select(s => string.Join(",", sim.Seats[s].playerCards)).ToArray();
        var rng = new Random(seed);
        // ToList fixes one order. Left lazy, the query would draw new random keys at each reading,
        // and the hands and deck could share or lose cards.
        var shuffled = hidden.OrderBy(_ => rng.Next()).ToList();
        var next = 0;
        for (var k = 0; k < others.Length; k++)
        {
            // Consecutive ranges deal without overlap: with hand sizes 6, 6 and 6 they start at 0,
            // 6 and 12, and the deck takes what is left from 18 on.
            sim.Seats[others[k]].playerCards = shuffled.GetRange(next, sizes[k]);
            next += sizes[k];
        }
        sim.Deck.TwoCardDeck.Clear();
        sim.Deck.TwoCardDeck.AddRange(shuffled.Skip(next));
        // A shuffle that gave back the same hands would make the final comparison prove nothing.
        Assert.NotEqual(oldHands, others.Select(s => string.Join(",", sim.Seats[s].playerCards)).ToArray());

        Assert.Equal(before, Decide(sim, seat));
    }

    /// <summary>
    /// A new bot with the same seed on each call carries nothing over from the first decision, and
    /// the tuple compares by value, so a difference can come from the view alone.
    /// </summary>
    private static (string, Vector2, bool, string, bool) Decide(MatchSimulator sim, int seat)
    {
        var d = new HardBot(Untimed, seed: 5).Decide(BotView.Of(sim.Engine, seat, sim.Seen));
        return (d.CardName, d.ChipPos, d.IsRemoval, d.DeadCardName, d.isPass);
    }

    [Theory]
    [InlineData(GameType.Two_player, BotLevel.Hard, BotLevel.Normal)]
    [InlineData(GameType.TwoVsTwo, BotLevel.Normal, BotLevel.Hard)]
    [InlineData(GameType.Three_player, BotLevel.Hard, BotLevel.Easy)]
    [InlineData(GameType.TwoVsTwoVsTwo, BotLevel.Normal, BotLevel.Easy)]
    public void Matches_between_levels_play_to_an_end_the_referee_accepts(GameType format, BotLevel even, BotLevel odd)
    {
        // The simulator throws on any play the engine refuses.
        var small = new BotBudget(TimeSpan.FromMinutes(1), 24);
        for (var m = 0; m < 3; m++)
        {
            // Seats alternate by parity: in the three-player case seats 0 and 2 are Hard and seat
            // 1 is Easy. The middle match of the three uses a shuffled board, and each bot is
            // seeded with its seat number.
            var sim = new MatchSimulator(format, m == 1, 2, new Random(100 + m), s => MatchBots.Create(s % 2 == 0 ? even : odd, small, s));
            var outcome = sim.Run();
            // A stalled match is refused too, so running out of moves cannot pass as an end.
            Assert.True(outcome.IsOver && !sim.Stalled, $"match {m}: {outcome.Kind} after {sim.Turns} turns");
        }
    }

    /// <summary>
    /// Numbers past either end, 3 and -1 here, fall back to Easy instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, BotLevel.Easy)]
    [InlineData(1, BotLevel.Normal)]
    [InlineData(2, BotLevel.Hard)]
    [InlineData(3, BotLevel.Easy)]
    [InlineData(-1, BotLevel.Easy)]
    public void A_received_level_number_outside_the_levels_is_easy(int number, BotLevel expected) =>
        Assert.Equal(expected, BotLevels.FromNumber(number));

    /// <summary>
    /// \"7\" must give null, although .NET's own enum parsing accepts any number as text.
    /// </summary>
    [Theory]
    [InlineData("hard", BotLevel.Hard)]
    [InlineData("Normal", BotLevel.Normal)]
    [InlineData("EASY", BotLevel.Easy)]
    [InlineData("7", null)]
    [InlineData("expert", null)]
    public void Level_names_parse_in_any_case(string text, BotLevel? expected) => Assert.Equal(expected, BotLevels.Parse(text));
}
