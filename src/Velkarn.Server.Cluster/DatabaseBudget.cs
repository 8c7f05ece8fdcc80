using Npgsql;

namespace Velkarn.Server.Cluster;

/// <summary>
/// How many connections one node may hold on the cluster database, all its users together, so that every
/// node's pools stay under the server's max_connections however busy they get: a burst then waits in the
/// pools for a free connection instead of being refused by the server. Membership and the paid-seat record
/// get a quarter each (at least two), the inbox the rest.
/// </summary>
public sealed record DatabaseBudget(int Membership, int PaidSeats, int Inbox)
{
    public const int DefaultConnections = 24;
    public const int Least = 6;

    public int Total => Membership + PaidSeats + Inbox;

    public static DatabaseBudget Split(int connections)
    {
        if (connections < Least)
        {
            throw new ArgumentException($"--db-connections must be at least {Least}");
        }

        int quarter = Math.Max(2, connections / 4);
        return new DatabaseBudget(quarter, quarter, connections - 2 * quarter);
    }

    /// <summary>The connection string with its pool capped at <paramref name="connections"/>.</summary>
    public static string Capped(string connectionString, int connections) =>
        new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = connections, MinPoolSize = 0 }.ConnectionString;
}
