/*
 * Checks BotMoveChooser in two ways: against scores and boards worked out by hand, and against
 * ReferenceBot on random boards. Boards come from text rows that Rows lays over
 * BoardFixture.EmptyRows and BoardFixture.Parse turns into cells, or from BoardLayout. Decide
 * gives the move under test, and botCardProbability, read after the call, gives the scored options
 * behind it, whose order settles ties. In the scoring, kind 0 is a board card, 1 a two-eyed jack
 * and 2 a removal by a one-eyed jack.
 */
using System.Numerics;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Tests.Board;

namespace Velkarn.Rules.Tests.Bot;

public class BotMoveChooserTests
{
    /// <summary>
    /// Clones the shared empty rows before replacing some of them, since writing into EmptyRows
    /// itself would leave chips on the boards of other tests. A shallow clone is enough because
    /// strings cannot change. If a row is named twice, the later text wins.
    /// </summary>
    private static string[] Rows(params (int Row, string Text)[] changes)
    {
        var rows = (string[])BoardFixture.EmptyRows.Clone();
        foreach (var (row, text) in changes) rows[row] = text;
        return rows;
    }

    // Counts of the five cells of one line by state: Empty, corner, then per team chips and win chips.
    [Theory]
    [InlineData("two-eyed jack completes own four", 1, 0, 0, new[] { 5, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, 1, 210f)]
    [InlineData("corner plus four own", 1, 0, 1, new[] { 4, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, 0, 210f)]
    [InlineData("own line reusing one win chip", 1, 0, 0, new[] { 4, 0, 0, 0 }, new[] { 1, 0, 0, 0 }, 0, 210f)]
    [InlineData("two own win chips are no own line", 1, 1, 0, new[] { 2, 0, 0, 0 }, new[] { 2, 0, 0, 0 }, 0, 0f)]
    [InlineData("developing own line", 1, 3, 0, new[] { 2, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, 0, 7f)]
    [InlineData("blocking enemy four", 1, 0, 0, new[] { 1, 4, 0, 0 }, new[] { 0, 0, 0, 0 }, 0, 159f)]
    [InlineData("removal leaves enemy three and two empties", 1, 2, 0, new[] { 0, 3, 0, 0 }, new[] { 0, 0, 0, 0 }, 2, 158.75f)]
    [InlineData("removal leaves enemy corner two and two empties", 2, 2, 1, new[] { 2, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, 2, 158.75f)]
    [InlineData("removal in own line with two empties", 1, 2, 0, new[] { 3, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, 2, 158f)]
    [InlineData("removal in own line with one empty", 1, 1, 0, new[] { 4, 0, 0, 0 }, new[] { 0, 0, 0, 0 }, 2, 9f)]
    [InlineData("enemy line with one empty", 1, 1, 0, new[] { 0, 4, 0, 0 }, new[] { 0, 0, 0, 0 }, 0, 10f)]
    [InlineData("later enemy with more chips is the enemy", 1, 1, 0, new[] { 0, 1, 3, 0 }, new[] { 0, 0, 0, 0 }, 0, 7.75f)]
    [InlineData("first enemy kept even with two win chips", 1, 1, 0, new[] { 0, 0, 2, 0 }, new[] { 0, 2, 0, 0 }, 0, 0f)]
    [InlineData("enemy with two win chips is no enemy line", 3, 0, 0, new[] { 1, 2, 0, 0 }, new[] { 0, 2, 0, 0 }, 0, 0f)]
    [InlineData("mixed teams, nothing", 1, 1, 0, new[] { 1, 1, 1, 1 }, new[] { 0, 0, 0, 0 }, 0, 0f)]
    public void Line_values(string name, int team, int empty, int corner, int[] chips, int[] winChips, int kind, float expected)
    {
        // The index is the numeric CellState: 0 empty, 1 to 4 team chips, 5 to 8 the win chips of
        // the same teams, 9 corner.
        var counts = new int[10];
        counts[0] = empty;
        counts[9] = corner;
        for (var t = 0; t < 4; t++)
        {
            counts[t + 1] = chips[t];
            counts[t + 5] = winChips[t];
        }
        // Guards the test data itself: a row whose counts do not describe exactly five cells would
        // test a line that cannot exist.
        Assert.Equal(5, counts.Sum());
        // Unrolls the counts into cells for the reference scorer. The cells come out sorted by
        // state, which does no harm because a line's value depends on counts and not on positions.
        var line = Enumerable.Range(0, 10).SelectMany(s => Enumerable.Repeat((CellState)s, counts[s]));

        // Exact float comparison works here because the terms are multiples of 0.25. For "later
        // enemy with more chips", one empty cell and three Team3 chips give 1 x 1 + 2.25 x 3 =
        // 7.75, with the single Team2 chip ignored.
        Assert.True(expected == new BotMoveChooser().LineValue(counts, team, kind), name);
        Assert.Equal(expected, ReferenceBot.LineValue(line, (CellState)team, kind));
    }

    [Fact]
    public void Every_option_matches_the_step_by_step_scorer_on_random_boards()
    {
        var rng = new Random(2024);
        // One chooser serves all the rounds, so options left over from an earlier decision would
        // show up as a mismatch.
        var chooser = new BotMoveChooser { KeepOptions = true };
        var deck = SequenceCards.CardDeck.Concat(SequenceCards.CardDeck).ToList();
        for (var round = 0; round < 300; round++)
        {
            var board = BoardLayout.CreateGrid(round % 2 == 0 ? BoardLayout.Standard() : BoardLayout.Shuffled(rng));
            // A fill rate drawn per round gives boards from nearly empty to nearly full, so free,
            // half-taken and dead cards all turn up. States 1 to 8 are placed at random, so win
            // chips need not form lines.
            var fill = rng.NextDouble();
            foreach (var cell in board)
                if (cell.state != CellState.CORNER && rng.NextDouble() < fill)
                    cell.state = (CellState)rng.Next(1, 9);
            CSharpExtensions.Shuffle(deck, rng);
            // One to seven cards from a double deck, so a hand can hold the same card twice; such
            // copies must give separate options with their own card index.
            var hand = deck.Take(rng.Next(1, 8)).ToList();
            var team = (CellState)rng.Next(1, 5);
            // Gives 0 or 10, because the pass rule of the dead-card scan applies only once the
            // deck is empty.
            var deckCount = rng.Next(2) * 10;

            var d = chooser.Decide(hand, team, board, deckCount);

            var (dead, pass) = ReferenceBot.DeadCards(board, hand, deckCount);
            Assert.Equal(dead, d.DeadCardName);
            // A pass found by the dead-card scan ends the round here; the options are compared
            // only when that scan lets the bot play on.
            if (pass)
            {
                Assert.True(d.isPass);
                continue;
            }
            var expected = ReferenceBot.Options(board, hand, team);
            var actual = chooser.botCardProbability.Select(o => new ReferenceBot.Option(o.pb, (int)o.pos.X, (int)o.pos.Y, o.botCardIndex)).ToList();
            // Compares order as well as content, since the order of options decides which of
            // several equal scores is played.
            Assert.Equal(expected, actual);
            if (expected.Count == 0)
            {
                Assert.True(d.isPass);
                continue;
            }
            // First picks the earliest option among equal maxima, so this also checks how ties are
            // broken.
            var best = expected.First(o => o.Pb == expected.Max(e => e.Pb));
            Assert.Equal((best.Index, new Vector2(best.Row, best.Col), best.Pb, hand[best.Index]), (d.CardIndex, d.ChipPos, d.Score, d.CardName));
        }
    }

    // Each fixture isolates one line through the target on the right edge: every other line through it
    // holds chips of two teams (or a corner and two teams), which makes it worth 0, and the hand has no
    // other card, so the option's score is that one line's value (halved for a jack).
    public static TheoryData<string, string[], string, int, int, float, bool> WorkedExamples => new()
    {
        {
            "two-eyed jack on the open end of four own chips: 1 x 0 + 2 x 5 + 200 = 210, halved",
            Rows((6, ".......2.2"), (7, "........33"), (8, "....21111.")), "JC", 8, 9, 105f, true
        },
        {
            "board card on the one empty cell of an enemy four: 1 x 0 + 2.25 x 4 + 150 = 159",
            Rows((6, ".......3.3"), (7, "........44"), (8, ".....2222.")), "6C", 8, 9, 159f, true
        },
        {
            "removal leaving three enemy chips and two empty cells: 1 x 2 + 2.25 x 3 + 150 = 158.75, halved",
            Rows((5, "......1..4"), (6, ".......3.3"), (7, "........41"), (8, ".....222.2")), "JD", 8, 9, 79.375f, false
        },
    };

    [Theory]
    [MemberData(nameof(WorkedExamples))]
    public void Worked_scores_come_out_of_a_real_decision(string name, string[] rows, string card, int row, int col, float score, bool chosen)
    {
        var chooser = new BotMoveChooser { KeepOptions = true };

        var d = chooser.Decide([card], CellState.Team1, BoardFixture.Parse(rows), 20);

        // The score is looked up by cell and not through the chosen move, because another option
        // may score higher. For the 6C example the card's other cell, (6,7), already holds a chip,
        // so one option remains.
        var option = Assert.Single(chooser.botCardProbability, o => o.pos == new Vector2(row, col));
        Assert.True(score == option.pb, $"{name}: got {option.pb}");
        // The removal example is not expected to win: the JD may also take other enemy chips on
        // that board, so just its option's score is checked.
        if (chosen) Assert.Equal((card, new Vector2(row, col), score), (d.CardName, d.ChipPos, d.Score));
    }

    [Fact]
    public void A_two_eyed_jack_completes_its_own_four()
    {
        var board = BoardFixture.Parse(Rows((5, "1111......"), (6, "2.2.2.2...")));

        // The line from (5,0) to (5,4) alone gives 210, halved to 105 for the jack. Other lines
        // through the cell can add to that, hence the lower bound below instead of an exact score.
        var d = new BotMoveChooser().Decide(["JC"], CellState.Team1, board, 20);

        Assert.Equal(("JC", new Vector2(5, 4), false), (d.CardName, d.ChipPos, d.isPass));
        Assert.True(d.Score >= 105);
    }

    [Fact]
    public void An_open_enemy_four_is_blocked_with_the_matching_card()
    {
        // 5H lies on (3,1) and (5,5); the enemy's four on row 5 is open only at (5,5).
        var board = BoardFixture.Parse(Rows((5, "12222.....")));

        // The own chip on (5,0) closes the left end, so 5H on (5,5) is the one block. That line is
        // worth 2.25 x 4 + 150 = 159, not halved for a board card.
        var d = new BotMoveChooser().Decide(["2C", "5H", "KH"], CellState.Team1, board, 20);

        Assert.Equal(("5H", new Vector2(5, 5), 1), (d.CardName, d.ChipPos, d.CardIndex));
        Assert.True(d.Score >= 159);
    }

    [Fact]
    public void Removal_targets_only_plain_opponent_chips()
    {
        var board = BoardFixture.Parse(Rows((0, "#BBBBB...#"), (2, "..1..2...."), (4, "....3.....")));
        var chooser = new BotMoveChooser { KeepOptions = true };

        var d = chooser.Decide(["JD"], CellState.Team1, board, 10);

        // The row of B cells, the corners and the bot's own chip on (2,2) must be missing from the
        // targets, and the two that remain come in row order.
        Assert.Equal([new Vector2(2, 5), new Vector2(4, 4)], chooser.botCardProbability.Select(o => o.pos));
        Assert.True(d.IsRemoval);

        // With nothing removable the decision is a pass, with an empty card name and a zero
        // position. Callers must check isPass first, since a zero vector is also the position of a
        // corner.
        var onlyProtected = BoardFixture.Parse(Rows((0, "#BBBBB...#"), (2, "..1.......")));
        var none = chooser.Decide(["JH"], CellState.Team1, onlyProtected, 10);
        Assert.Equal((true, "", Vector2.Zero), (none.isPass, none.CardName, none.ChipPos));
    }

    [Fact]
    public void Equal_scores_go_to_the_earlier_card_then_the_earlier_cell()
    {
        var chooser = new BotMoveChooser { KeepOptions = true };

        // Both jacks may go on any empty cell and score alike there. With just the corners taken,
        // each centre cell lies on 20 lines worth 6, plus 1 for a corner on one of them: 121,
        // halved to 60.5. The four centre cells therefore tie for both jacks, and JS on the first
        // of them must win.
        var d = chooser.Decide(["JS", "JC"], CellState.Team2, BoardFixture.Parse(BoardFixture.EmptyRows), 50);

        var top = chooser.botCardProbability.Where(o => o.pb == d.Score).ToList();
        Assert.True(top.Count >= 4, "the empty board has symmetric best cells");
        Assert.Equal((0, top[0].pos), (d.CardIndex, d.ChipPos));
        Assert.Equal("JS", d.CardName);
    }

    // 2S on (1,3) and (9,8), 3S on (1,4) and (9,7), KC on (2,5) and (2,9), 7H on (4,6) and (5,1).
    private static readonly string[] Taken = Rows((1, "...12....."), (2, ".....1...2"), (9, "#......21#"));

    [Theory]
    [InlineData("dead card reported, jack still played", 5, new[] { "2S", "JC" }, "2S", false, "JC")]
    [InlineData("all dead, deck left: pass by lack of options", 5, new[] { "2S", "3S" }, "2S", true, "")]
    [InlineData("all dead, deck empty: pass", 0, new[] { "3S", "2S" }, "2S", true, "")]
    [InlineData("deck empty but a jack in hand", 0, new[] { "2S", "JD" }, "2S", false, "JD")]
    [InlineData("deck empty but a live card", 0, new[] { "2S", "7H" }, "2S", false, "7H")]
    [InlineData("first card dead within the rows scanned wins", 5, new[] { "2S", "KC", "7H" }, "KC", false, "7H")]
    [InlineData("nothing dead", 5, new[] { "7H" }, "", false, "7H")]
    public void Dead_card_and_pass_decisions(string name, int deckCount, string[] hand, string dead, bool pass, string card)
    {
        var board = BoardFixture.Parse(Taken);
        var before = BoardFixture.Draw(board);

        // Where 2S and KC are both dead, KC is reported although 2S comes first in the hand: both
        // KC cells lie in row 2, while the second 2S is not reached until row 9. With 2S and 3S
        // both completed in row 9, 2S wins because its first cell was met earlier, whatever the
        // hand order.
        new BotMoveChooser().botDecision(hand.ToList(), CellState.Team1, board, deckCount,
            out var cardName, out var pos, out var deadName, out var isPass);

        Assert.True((dead, pass, card) == (deadName, isPass, cardName), $"{name}: {deadName} {isPass} {cardName}");
        if (pass) Assert.Equal(Vector2.Zero, pos);
        // The board must look the same afterwards, so trial placements may not leak into the
        // caller's cells.
        Assert.Equal(before, BoardFixture.Draw(board));
    }

    [Fact]
    public void The_hint_is_the_bot_move_with_no_deck()
    {
        var board = BoardFixture.Parse(Taken);
        var chooser = new BotMoveChooser();

        var hint = chooser.Hint(["2S", "3S"], CellState.Team2, board);

        Assert.True(hint.isPass);
        Assert.Equal("2S", hint.DeadCardName);
    }

    [Fact]
    public void The_log_shows_the_search_each_score_then_the_final_walk()
    {
        var lines = new List<string>();
        var chooser = new BotMoveChooser { Log = lines.Add };

        // 7H lies on (4,6) and (5,1), both free.
        chooser.Decide(["7H"], CellState.Team1, BoardFixture.Parse(BoardFixture.EmptyRows), 10);

        // The scores are read back from the chooser, so this test pins the wording and order of
        // the log and not the values.
        var pb = chooser.botCardProbability.Select(o => o.pb).ToArray();
        Assert.Equal(2, pb.Length);
        Assert.Equal(
        [
            "BOT// Enum Details:: Team: Team1 TeamWin: Team1Win",
            "BOT// Searched Item CellState: Empty",
            "BOT// Searched Item CellState: Empty",
            "BOT// Probability: " + pb[0] + " :: CardName: 7H",
            "BOT// Probability: " + pb[1] + " :: CardName: 7H",
            "BOT// Final Probability for 7H : " + pb[0] + " :: 4,6",
            "BOT// Final Probability for 7H : " + pb[1] + " :: 5,1",
        ], lines);
    }

    [Fact]
    public void A_team_outside_one_to_four_is_refused()
    {
        // Team1Win has the value 5, just past the last team, so it tests the edge of the accepted
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            new BotMoveChooser().Decide(["2S"], CellState.Team1Win, BoardFixture.Parse(BoardFixture.EmptyRows), 1));
    }
}
