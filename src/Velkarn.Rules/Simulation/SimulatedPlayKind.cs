/*
 * Classifies a simulated turn; a Pass never counts towards MatchSimulator.Plays.
 */
namespace Velkarn.Rules.Simulation;

public enum SimulatedPlayKind
{
    Place,
    Remove,
    Pass,
}
