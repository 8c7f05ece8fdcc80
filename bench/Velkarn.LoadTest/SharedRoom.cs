using System.Diagnostics;

namespace Velkarn.LoadTest;

/// <summary>
/// What the two players of one room share inside this process: the play in flight, so the
/// opponent can time its relay and check it is the play that was sent, in order.
/// </summary>
public sealed class SharedRoom
{
    private readonly object gate = new();
    private readonly Queue<(string Player, string Card, int Cell, long SentAt)> inFlight = new();

    public void Sent(string player, string card, int cell)
    {
        lock (gate)
        {
            inFlight.Enqueue((player, card, cell, Stopwatch.GetTimestamp()));
        }
    }

    /// <summary>The opponent saw a relayed play: microseconds since it was sent, or -1 when it is not the next one.</summary>
    public double Relayed(string player, string card, int cell, long receivedAt)
    {
        lock (gate)
        {
            if (!inFlight.TryDequeue(out var next) || next.Player != player || next.Card != card || next.Cell != cell)
            {
                return -1;
            }

            return (receivedAt - next.SentAt) * 1_000_000.0 / Stopwatch.Frequency;
        }
    }
}
