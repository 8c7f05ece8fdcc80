/*
 * Collects what all simulated players observe during a load run, so the runner can compute rates
 * and a verdict without asking each player. Many tasks update one instance at once, so the
 * counters are read through Interlocked and the room map is a concurrent dictionary.
 */
using System.Collections.Concurrent;

namespace Velkarn.LoadTest;

/// <summary>Counters and the relay histogram shared by every simulated player.</summary>
public sealed class LoadStats
{
    public LatencyHistogram Relay { get; } = new();

    public ConcurrentDictionary<string, SharedRoom> Rooms { get; } = new(StringComparer.Ordinal);

    /// <summary>Latencies are recorded only while the measurement window is open.</summary>
    public volatile bool Measuring;

    /// <summary>
    /// These are fields and not properties because Interlocked needs a reference to the storage.
    /// They run for the whole life of the object; a figure for one period is the difference of two
    /// readings.
    /// </summary>
    public long Connected;
    public long Seated;
    public long PlaysSent;
    public long RelaysReceived;
    public long OwnEchoes;
    public long OutOfOrder;
    public long Missing;
    public long Unexpected;
    public long Refused;
    public long ClockAnomalies;
    public long MatchesFinished;
    public long Disconnects;
    public long PlayersLeft;
    public long Errors;
    public long MessagesReceived;

    /// <summary>
    /// Each value is read atomically but one after another, so while players are running the line
    /// is not a snapshot of a single moment and related counters can differ slightly.
    /// </summary>
    public string Counters() =>
        $"connected={Interlocked.Read(ref Connected)} seated={Interlocked.Read(ref Seated)} plays={Interlocked.Read(ref PlaysSent)} " +
        $"relays={Interlocked.Read(ref RelaysReceived)} echoes={Interlocked.Read(ref OwnEchoes)} out-of-order={Interlocked.Read(ref OutOfOrder)} " +
        $"missing={Interlocked.Read(ref Missing)} unexpected={Interlocked.Read(ref Unexpected)} refused={Interlocked.Read(ref Refused)} " +
        $"clock-anomalies={Interlocked.Read(ref ClockAnomalies)} matches-finished={Interlocked.Read(ref MatchesFinished)} " +
        $"players-left={Interlocked.Read(ref PlayersLeft)} disconnects={Interlocked.Read(ref Disconnects)} errors={Interlocked.Read(ref Errors)} " +
        $"messages={Interlocked.Read(ref MessagesReceived)}";
}
