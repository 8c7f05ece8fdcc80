using System.Numerics;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Rules.Simulation;

/// <summary>One turn as applied by the simulator.</summary>
public sealed class SimulatedPlay
{
    public int Seat;
    public CellState Team;
    public SimulatedPlayKind Kind;
    public string CardName = "";
    public Vector2 Position;

    /// <summary>Dead card given up before the play, or "".</summary>
    public string DeadCard = "";

    /// <summary>Card drawn for the dead card ("" when the deck was empty and the dead card was kept).</summary>
    public string ReplacedCard = "";

    /// <summary>Card drawn after the play ("" for a pass or an empty deck).</summary>
    public string CardFromDeck = "";

    public int SequencesMade;
}
