using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Rules.Simulation;

namespace Velkarn.Rules.Tests.Simulation;

/// <summary>The simulator decides the outcome after every kind of play, as the game server does.</summary>
public class SimulatorOutcomeTests
{
    /// <summary>
    /// An empty deck and a board of Team2's sequence chips, with one plain Team2 chip on (2,2) (a KD) that
    /// a one-eyed jack can take. Seat 1 (Team2) holds 2C, dead. Seat 0 (Team1) plays first with its hand.
    /// </summary>
    private static MatchSimulator DeadEnd(params string[] firstHand)
    {
        var sim = new MatchSimulator(GameType.Two_player, shuffledBoard: false, sequenceCount: 2, new Random(3));
        sim.Deck.TwoCardDeck.Clear();
        for (var r = 0; r < 10; r++)
        for (var c = 0; c < 10; c++)
            if (sim.Cells[r, c] == CellState.Empty)
                sim.Cells[r, c] = CellState.Team2Win;
        sim.Cells[2, 2] = CellState.Team2;
        sim.Seats[0].playerCards = firstHand.ToList();
        sim.Seats[1].playerCards = ["2C"];
        return sim;
    }

    [Fact]
    public void A_removal_that_leaves_only_dead_cards_draws_the_match()
    {
        var sim = DeadEnd("JD");

        var play = sim.PlayTurn();

        Assert.Equal((SimulatedPlayKind.Remove, 2f, 2f), (play.Kind, play.Position.X, play.Position.Y));
        Assert.Equal(CellState.Empty, sim.Cells[2, 2]);
        Assert.Equal(MatchOutcomeKind.Draw, sim.Outcome.Kind);
        Assert.False(sim.Stalled);
    }

    [Fact]
    public void A_pass_with_only_dead_cards_held_draws_the_match()
    {
        var sim = DeadEnd("KD");

        var play = sim.PlayTurn();

        Assert.Equal(SimulatedPlayKind.Pass, play.Kind);
        Assert.Equal(MatchOutcomeKind.Draw, sim.Outcome.Kind);
        Assert.False(sim.Stalled);
    }
}
