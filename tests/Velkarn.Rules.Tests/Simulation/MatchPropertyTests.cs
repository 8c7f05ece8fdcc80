/*
 * Plays whole bot matches in MatchSimulator and checks board, cards and sequence counts after each
 * play. PlayAndCheck copies the starting state, subscribes to PlayApplied and only then calls Run;
 * the handler compares each play with the copies and moves them forward, so the next play is
 * judged against the state just before it. CheckCards runs before the first play and again in the
 * handler. One test draws its settings through CsCheck, the other takes listed formats with fixed
 * seeds.
 */
using CsCheck;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Simulation;

namespace Velkarn.Rules.Tests.Simulation;

public class MatchPropertyTests
{
    /// <summary>
    /// Two copies of the deck, sorted so that CheckCards can compare contents regardless of where a
    /// card lies; both sides must use the same ordering.
    /// </summary>
    private static readonly List<string> DoubleDeck =
        SequenceCards.CardDeck.Concat(SequenceCards.CardDeck).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void Bot_matches_keep_the_board_deck_and_counts_consistent_after_every_play()
    {
        // The range 1 to 8 includes both ends and is cast straight to GameType, so it has to
        // follow the enum's numbers.
        Gen.Select(Gen.Int, Gen.Int[1, 8], Gen.Bool, Gen.Int[1, 3])
            .Sample((seed, format, shuffled, sequences) => PlayAndCheck(seed, (GameType)format, shuffled, sequences), iter: 400);
    }

    [Theory]
    [InlineData(GameType.Two_player)]
    [InlineData(GameType.Three_player)]
    [InlineData(GameType.Four_player)]
    [InlineData(GameType.TwoVsTwo)]
    [InlineData(GameType.TwoVsTwoVsTwo)]
    [InlineData(GameType.Two_Vs_Two_Vs_Two_Vs_Two)]
    [InlineData(GameType.ThreeVsThree)]
    [InlineData(GameType.FourVsFour)]
    public void Every_format_plays_to_an_end_on_both_boards(GameType format)
    {
        // Six seeds cover each pairing of board and sequence count once: even seeds play the
        // unshuffled board with 1, 3 and 2 sequences, odd seeds the shuffled one with 2, 1 and 3.
        for (var seed = 0; seed < 6; seed++)
            PlayAndCheck(seed, format, seed % 2 == 1, 1 + seed % 3);
    }

    private static void PlayAndCheck(int seed, GameType format, bool shuffled, int sequences)
    {
        var sim = new MatchSimulator(format, shuffled, sequences, new Random(seed));
        var names = new string[100];
        var previous = new CellState[100];
        for (var i = 0; i < 100; i++)
        {
            names[i] = sim.Cells.CardName(i / 10, i % 10);
            previous[i] = sim.Cells[i / 10, i % 10];
        }
        // A copy is needed, as the handler measures growth against it while the simulator's own
        // counts move on.
        var counts = new Dictionary<CellState, int>(sim.Rules.TeamSequenceCount);
        CheckCards(sim);

        sim.PlayApplied += (s, play) =>
        {
            var context = $"seed {seed} {format} shuffled={shuffled} turn {s.Turns}: {play.Kind} {play.CardName} at {play.Position} by {play.Team}";
            // Cells are numbered row by row, so position 3, 4 is cell 34.
            var target = (int)play.Position.X * 10 + (int)play.Position.Y;
            var markedNow = 0;
            for (var i = 0; i < 100; i++)
            {
                var cell = s.Cells.Record(i / 10, i % 10);
                Assert.True(names[i] == cell.CardName, context);
                var (was, now) = (previous[i], cell.state);
                if (was == now) continue;
                // A cell may go from empty to the player's chip, from that chip to its marked
                // state (team value plus 4), or from another team's unmarked chip to empty. A
                // placed chip may be marked at once, and marking may happen away from the target.
                // A marked cell matches none of the cases, so it can no longer change.
                var allowed =
                    (was == CellState.Empty && play.Kind == SimulatedPlayKind.Place && i == target && (now == play.Team || now == play.Team + 4)) ||
                    (was == play.Team && now == play.Team + 4) ||
                    (was is >= CellState.Team1 and <= CellState.Team4 && was != play.Team && now == CellState.Empty &&
                     play.Kind == SimulatedPlayKind.Remove && i == target);
                Assert.True(allowed, $"{context}: cell {i / 10},{i % 10} went {was} -> {now}");
                if (now == play.Team + 4) markedNow++;
                previous[i] = now;
            }
            for (var i = 0; i < 100; i++)
                if (BoardLayout.IsCornerPosition(i / 10, i % 10)) Assert.Equal(CellState.CORNER, previous[i]);

            foreach (var (team, n) in s.Rules.TeamSequenceCount)
            {
                var growth = n - counts[team];
                Assert.True(growth >= 0, context);
                Assert.True(growth == (team == play.Team ? play.SequencesMade : 0), context);
                counts[team] = n;
            }
            Assert.True(play.SequencesMade == 0 || markedNow > 0, context);
            CheckCards(s);

            // Only a placement adds sequences, so only a placement can win; a removal or a pass can still draw.
            if (play.Kind != SimulatedPlayKind.Place)
                Assert.True(s.Outcome.Kind != MatchOutcomeKind.Win, context);
            if (s.Outcome.Kind == MatchOutcomeKind.Draw)
                Assert.True(!s.Cells.ToGrid().Cast<BoardItem>().Any(c => c.state == CellState.Empty) || s.Engine.TurnDeckCount == 0,
                    $"{context}: drawn with an empty cell and cards in the deck");
        };

        sim.Run();

        Assert.True(sim.IsOver, $"seed {seed} {format} did not end");
        if (sim.Outcome.Kind == MatchOutcomeKind.Win)
            Assert.True(sim.Rules.TeamSequenceCount[sim.Outcome.Winner] >= sequences);
    }

    private static void CheckCards(MatchSimulator sim)
    {
        // A card is in the deck, in a hand or spent; one lost or doubled on the way breaks the
        // equality.
        var all = sim.Deck.TwoCardDeck.Concat(sim.Seats.SelectMany(p => p.playerCards)).Concat(sim.SpentCards)
            .Order(StringComparer.Ordinal).ToList();
        Assert.Equal(DoubleDeck, all);

        var onBoard = new Dictionary<string, int>();
        foreach (var cell in sim.Cells.ToGrid())
            if (cell.CardName != SequenceCards.Corner) onBoard[cell.CardName] = onBoard.GetValueOrDefault(cell.CardName) + 1;
        // 48 names twice each fill 96 of the 100 cells, which leaves four corners.
        Assert.Equal(48, onBoard.Count);
        Assert.All(onBoard, kv => Assert.Equal(2, kv.Value));
    }
}
