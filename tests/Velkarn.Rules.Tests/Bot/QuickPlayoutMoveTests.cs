/*
 * Compares the evaluator's full move search with its quicker form on positions met in simulated
 * matches. At each turn the current seat's view is loaded into one reused LinePosition, Best and
 * BestQuick are asked about it, and the simulator then plays its own move to reach the next
 * position. The two must agree unless the full search spends a jack on a cell that OnHotLine finds
 * quiet.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Simulation;

namespace Velkarn.Rules.Tests.Bot;

public class QuickPlayoutMoveTests
{
    /// <summary>A jack on a cell of a line where some team holds three of five (corner counted) and nobody blocks it.</summary>
    private static bool OnHotLine(LinePosition p, int cell)
    {
        foreach (var k in BoardLines.LinesThroughCell[cell])
        {
            var b = k * 10;
            for (var x = 1; x <= 4; x++)
            {
                // Ten slots per line: team x is counted at x and x + 4, and the corner count is
                // added for whichever team is tested.
                int win = p.LineCounts[b + x + 4], held = p.LineCounts[b + x] + win + p.LineCounts[b + LinePosition.Corner];
                // The team's count plus slot 0 must fill the line: 3 and 2 pass, while 3 and 1
                // leave a cell to another team. The cell itself must be empty or the team's own.
                if (win <= 1 && held >= 3 && held + p.LineCounts[b] == 5 && (p.Cells[cell] == 0 || p.Cells[cell] == x)) return true;
            }
        }
        return false;
    }

    [Theory]
    [InlineData(GameType.Two_player, 31)]
    [InlineData(GameType.TwoVsTwo, 32)]
    [InlineData(GameType.Three_player, 33)]
    public void The_playout_move_is_the_evaluators_unless_that_spends_a_jack_away_from_every_threat(GameType format, int seed)
    {
        var evaluator = new LineThreatEvaluator();
        var position = new LinePosition();
        var hand = new int[8];
        var compared = 0;
        var jacksKept = 0;
        for (var m = 0; m < 4; m++)
        {
            var sim = new MatchSimulator(format, shuffledBoard: m % 2 == 1, sequenceCount: 2, new Random(seed * 10 + m));
            while (!sim.IsOver)
            {
                var seat = sim.CurrentSeat;
                var view = BotView.Of(sim.Engine, seat, sim.Seen);
                var cards = ViewReading.Load(view, position, ref hand);
                var team = (int)view.Team;
                var full = evaluator.Best(position, team, cards, out var best);
                var quick = evaluator.BestQuick(position, team, cards, out var fast);
                var jack = full && (JackIds.IsTwoEyed(cards[best.HandIndex]) || JackIds.IsOneEyed(cards[best.HandIndex]));
                if (full && (!jack || OnHotLine(position, best.Cell)))
                {
                    Assert.True(quick, $"turn {sim.Turns}: no quick move where the evaluator plays {best}");
                    Assert.Equal(best, fast);
                    compared++;
                }
                else if (full)
                {
                    // A jack the evaluator would spend on a quiet cell: the quick choice is another play, never a better one;
                    // a hand of jacks alone may have none.
                    var onlyJacks = cards.ToArray().All(c => JackIds.IsTwoEyed(c) || JackIds.IsOneEyed(c));
                    Assert.True(quick ? fast.Score <= best.Score : onlyJacks, $"turn {sim.Turns}: {fast} against {best}");
                    jacksKept++;
                }
                sim.PlayTurn();
            }
        }
        // Guards against passing on too few positions.
        Assert.True(compared > 100, $"only {compared} positions compared");
        // Keeps the exception rare: integer division means 305 compared positions allow at most 29
        // such jacks.
        Assert.True(jacksKept < compared / 10, $"{jacksKept} jacks on quiet cells against {compared} compared");
    }
}
