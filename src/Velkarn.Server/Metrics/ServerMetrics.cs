using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Metrics;
using Velkarn.Server.Rooms;

namespace Velkarn.Server.Metrics;

/// <summary>
/// The game server's instruments. They cost next to nothing while nobody listens (no metrics endpoint in this
/// process), and the calls made per frame or per play neither allocate nor lock: tags are built once here,
/// and rooms are counted by phase only when a scrape asks.
/// </summary>
public static class ServerMetrics
{
    public const string MeterName = "Velkarn.Server";

    private static readonly Meter Meter = new(MeterName);

    private static readonly Counter<long> ConnectionsOpened = Meter.CreateCounter<long>(
        "velkarn.connections.opened", "{connection}", "Connections let in");

    private static readonly Counter<long> ConnectionsRefused = Meter.CreateCounter<long>(
        "velkarn.connections.refused", "{connection}", "Sockets closed at once because a cap was reached");

    private static readonly Counter<long> FramesIn = Meter.CreateCounter<long>(
        "velkarn.frames.received", "{frame}", "Frames read from players");

    private static readonly Counter<long> FramesOut = Meter.CreateCounter<long>(
        "velkarn.frames.sent", "{frame}", "Frames queued to players");

    private static readonly Counter<long> MatchesStarted = Meter.CreateCounter<long>(
        "velkarn.matches.started", "{match}", "Matches dealt");

    private static readonly Counter<long> MatchesFinished = Meter.CreateCounter<long>(
        "velkarn.matches.finished", "{match}", "Matches played to a win or a draw on the board");

    private static readonly Counter<long> MatchesAbandoned = Meter.CreateCounter<long>(
        "velkarn.matches.abandoned", "{match}", "Matches ended by departures (a forfeit) or closed before a result");

    private static readonly Counter<long> Refusals = Meter.CreateCounter<long>(
        "velkarn.refusals", "{message}", "Messages refused, by what was refused");

    private static readonly Counter<long> InboxCalls = Meter.CreateCounter<long>(
        "velkarn.inbox.calls", "{call}", "Inbox store calls, by operation");

    private static readonly Counter<long> InboxFailures = Meter.CreateCounter<long>(
        "velkarn.inbox.failures", "{call}", "Inbox store calls that threw, by operation");

    // Buckets from a loopback relay (well under a millisecond) to a stalled room (seconds).
    private static readonly Histogram<double> RelayLatency = Meter.CreateHistogram(
        "velkarn.relay.duration", "ms", "From a play's arrival to its relay to the room's members",
        advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.1, 0.25, 0.5, 1, 2.5, 5, 10, 25, 50, 100, 250, 500, 1000, 2500] });

    private static readonly KeyValuePair<string, object?> ServerFull = new("cause", "server_full");
    private static readonly KeyValuePair<string, object?> AddressFull = new("cause", "address_full");

    // Live figures are read from the servers themselves when a scrape asks: a listener that starts after
    // the first connections would otherwise count their closes against opens it never saw.
    private static readonly ConcurrentDictionary<RoomDirectory, Func<int>> Servers = new();
    private static readonly ConcurrentDictionary<(string Name, string Value), KeyValuePair<string, object?>> Tags = new();

    static ServerMetrics()
    {
        Meter.CreateObservableGauge("velkarn.rooms", RoomsByPhase, "{room}", "Rooms held now, by phase");
        Meter.CreateObservableUpDownCounter("velkarn.connections.open", OpenConnections, "{connection}", "Connections held now");
    }

    /// <summary>The stamp <see cref="Relayed"/> measures from: 0 (nothing measured) while nobody listens.</summary>
    public static long Stamp() => RelayLatency.Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void Relayed(long stamp)
    {
        if (stamp != 0)
        {
            RelayLatency.Record(Stopwatch.GetElapsedTime(stamp).TotalMilliseconds);
        }
    }

    public static void ConnectionOpened() => ConnectionsOpened.Add(1);

    public static void ConnectionRefused(bool addressFull) => ConnectionsRefused.Add(1, addressFull ? AddressFull : ServerFull);

    public static void FrameReceived() => FramesIn.Add(1);

    public static void FrameSent() => FramesOut.Add(1);

    public static void MatchStarted() => MatchesStarted.Add(1);

    public static void MatchFinished() => MatchesFinished.Add(1);

    public static void MatchAbandoned() => MatchesAbandoned.Add(1);

    /// <summary><paramref name="what"/> starts with a message type or a fixed cause: a small set, so its tags are kept.</summary>
    public static void Refused(string what)
    {
        // A room's refusal names the card and cell after the message type; the type alone is the tag.
        int space = what.IndexOf(' ');
        Refusals.Add(1, Tag("what", space < 0 ? what : what[..space]));
    }

    public static void InboxCall(string operation) => InboxCalls.Add(1, Tag("operation", operation));

    public static void InboxFailure(string operation) => InboxFailures.Add(1, Tag("operation", operation));

    /// <summary>Counts a server's rooms and connections in the live figures until <see cref="Forget"/>.</summary>
    public static void Watch(RoomDirectory rooms, Func<int> connections) => Servers.TryAdd(rooms, connections);

    public static void Forget(RoomDirectory rooms) => Servers.TryRemove(rooms, out _);

    private static long OpenConnections()
    {
        long open = 0;
        foreach (Func<int> count in Servers.Values)
        {
            open += count();
        }

        return open;
    }

    private static KeyValuePair<string, object?> Tag(string name, string value) =>
        Tags.GetOrAdd((name, value), static key => new KeyValuePair<string, object?>(key.Name, key.Value));

    private static IEnumerable<Measurement<long>> RoomsByPhase()
    {
        Span<long> counts = stackalloc long[(int)RoomPhase.Closed + 1];
        foreach (RoomDirectory directory in Servers.Keys)
        {
            foreach (Room room in directory.All)
            {
                counts[(int)room.Phase]++;
            }
        }

        var result = new Measurement<long>[counts.Length];
        for (int i = 0; i < counts.Length; i++)
        {
            result[i] = new Measurement<long>(counts[i], new KeyValuePair<string, object?>("phase", ((RoomPhase)i).ToString().ToLowerInvariant()));
        }

        return result;
    }
}
