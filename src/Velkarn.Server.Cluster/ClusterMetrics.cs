using System.Diagnostics.Metrics;
using Orleans.Runtime;

namespace Velkarn.Server.Cluster;

/// <summary>
/// A node's view of its cluster: the members by status as last seen, and the calls this node makes to grains
/// that may live on other nodes (rooms, sessions, tables, the node registry) with those that failed.
/// Orleans' own meter ("Microsoft.Orleans") is exported beside these.
/// </summary>
public static class ClusterMetrics
{
    public const string MeterName = "Velkarn.Server.Cluster";

    private static readonly Meter Meter = new(MeterName);

    private static readonly Counter<long> Calls = Meter.CreateCounter<long>(
        "velkarn.cluster.calls", "{call}", "Calls to grains, which may run on other nodes");

    private static readonly Counter<long> Failures = Meter.CreateCounter<long>(
        "velkarn.cluster.call_failures", "{call}", "Calls to grains that threw or timed out");

    private static readonly Counter<long> DeathsSeen = Meter.CreateCounter<long>(
        "velkarn.cluster.deaths", "{node}", "Other nodes this node saw declared dead");

    private static int active;
    private static int joining;
    private static int dead;

    static ClusterMetrics()
    {
        Meter.CreateObservableGauge("velkarn.cluster.members", () => new[]
        {
            new Measurement<int>(Volatile.Read(ref active), new KeyValuePair<string, object?>("status", "active")),
            new Measurement<int>(Volatile.Read(ref joining), new KeyValuePair<string, object?>("status", "joining")),
            new Measurement<int>(Volatile.Read(ref dead), new KeyValuePair<string, object?>("status", "dead")),
        }, "{node}", "Cluster members by status, as this node last saw them");
    }

    public static void Call() => Calls.Add(1);

    public static void CallFailed() => Failures.Add(1);

    public static void DeathSeen() => DeathsSeen.Add(1);

    public static void Snapshot(ClusterMembershipSnapshot snapshot)
    {
        int a = 0, j = 0, d = 0;
        foreach (ClusterMember member in snapshot.Members.Values)
        {
            switch (member.Status)
            {
                case SiloStatus.Active:
                    a++;
                    break;
                case SiloStatus.Dead:
                    d++;
                    break;
                case SiloStatus.Created or SiloStatus.Joining:
                    j++;
                    break;
            }
        }

        Volatile.Write(ref active, a);
        Volatile.Write(ref joining, j);
        Volatile.Write(ref dead, d);
    }
}
