using System.Diagnostics;

namespace Velkarn.LoadTest;

/// <summary>
/// What the members of one room (its two players, and any spectators) share inside this process: the
/// plays in flight, so the opponent can time each relay, and the sequence of relays each member saw,
/// so any message dropped or delivered out of order to one of them shows up as a difference.
/// </summary>
public sealed class SharedRoom(int members = 2)
{
    private readonly object gate = new();
    private readonly List<(string Player, string Card, int Cell, long SentAt)> inFlight = new();
    private readonly Dictionary<string, List<int>> seen = new(StringComparer.Ordinal);
    private int finishedMembers;

    public void Sent(string player, string card, int cell)
    {
        lock (gate)
        {
            inFlight.Add((player, card, cell, Stopwatch.GetTimestamp()));
        }
    }

    /// <summary>
    /// The opponent received a relayed play: microseconds since it was sent, or -1 when no such
    /// play was in flight. Earlier plays of the same player still in flight were refused.
    /// </summary>
    public double Relayed(string player, string card, int cell, long receivedAt, out int refused)
    {
        lock (gate)
        {
            refused = 0;
            int at = inFlight.FindIndex(p => p.Player == player && p.Card == card && p.Cell == cell);
            if (at < 0)
            {
                return -1;
            }

            long sentAt = inFlight[at].SentAt;
            for (int i = at; i >= 0; i--)
            {
                if (inFlight[i].Player == player)
                {
                    refused += i == at ? 0 : 1;
                    inFlight.RemoveAt(i);
                }
            }

            return (receivedAt - sentAt) * 1_000_000.0 / Stopwatch.Frequency;
        }
    }

    /// <summary>Records a relay in the member's sequence; false when it differs from what the other member saw there.</summary>
    public bool Saw(string member, string player, string card, int cell)
    {
        int item = HashCode.Combine(player, card, cell);
        lock (gate)
        {
            if (!seen.TryGetValue(member, out List<int>? mine))
            {
                seen[member] = mine = new List<int>();
            }

            mine.Add(item);
            foreach ((string other, List<int> theirs) in seen)
            {
                if (other != member && theirs.Count >= mine.Count && theirs[mine.Count - 1] != item)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>A member saw the room close; when all have, their sequences must have the same length.</summary>
    public bool Finished()
    {
        lock (gate)
        {
            if (++finishedMembers < members)
            {
                return true;
            }

            return seen.Values.Select(s => s.Count).Distinct().Count() <= 1;
        }
    }
}
