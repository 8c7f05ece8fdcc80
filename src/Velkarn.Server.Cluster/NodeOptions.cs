using System.Globalization;
using System.Net;

namespace Velkarn.Server.Cluster;

/// <summary>
/// The cluster flags of a node; every other flag belongs to the game server. Without --cluster-db the
/// node uses Orleans' development clustering on this machine: the node started without
/// --dev-primary is the primary, the others name its silo port.
/// </summary>
public sealed record NodeOptions(
    string? Database,
    int SiloPort,
    int? DevPrimaryPort,
    string ClusterId,
    IPAddress Advertise,
    IReadOnlyList<string> ServerArgs,
    int DatabaseConnections = DatabaseBudget.DefaultConnections,
    int DirectoryCacheSize = NodeOptions.DefaultDirectoryCacheSize)
{
    public const int DefaultSiloPort = 11111;

    /// <summary>
    /// Grain addresses a node remembers. Orleans' default of a million sets aside about 18 MiB at start
    /// whether or not the cluster ever holds that many grains; a player costs the cluster a few.
    /// </summary>
    public const int DefaultDirectoryCacheSize = 100_000;

    public static NodeOptions Parse(IReadOnlyList<string> args)
    {
        string? database = Environment.GetEnvironmentVariable("VELKARN_CLUSTER_DB");
        int siloPort = DefaultSiloPort;
        int? primary = null;
        string clusterId = "velkarn";
        IPAddress advertise = IPAddress.Loopback;
        int connections = int.TryParse(Environment.GetEnvironmentVariable("VELKARN_CLUSTER_DB_CONNECTIONS"), NumberStyles.Integer,
            CultureInfo.InvariantCulture, out int fromEnvironment) ? fromEnvironment : DatabaseBudget.DefaultConnections;
        int directoryCache = DefaultDirectoryCacheSize;
        var rest = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"Flag {name} needs a value");
            switch (name)
            {
                case "--cluster-db":
                    database = Value();
                    break;
                case "--silo-port":
                    siloPort = Port(Value());
                    break;
                case "--dev-primary":
                    primary = Port(Value());
                    break;
                case "--db-connections":
                    connections = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)
                        ? n
                        : throw new ArgumentException($"Bad number for {name}");
                    break;
                case "--directory-cache":
                    directoryCache = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) && size > 0
                        ? size
                        : throw new ArgumentException($"Bad number for {name}");
                    break;
                case "--cluster-id":
                    clusterId = Value();
                    break;
                case "--advertise":
                    advertise = IPAddress.TryParse(Value(), out IPAddress? ip) ? ip : throw new ArgumentException($"Bad address for {name}");
                    break;
                default:
                    rest.Add(name);
                    break;
            }
        }

        DatabaseBudget.Split(connections); // refuses a budget too small to split
        return new NodeOptions(string.IsNullOrWhiteSpace(database) ? null : database, siloPort, primary, clusterId, advertise, rest, connections, directoryCache);
    }

    private static int Port(string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int port) && port is > 0 and < 65536
            ? port
            : throw new ArgumentException($"Bad port: {value}");
}
