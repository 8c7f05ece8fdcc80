/*
 * Checks how a node's database connection limit is divided among three pools, refused when it is
 * unusable, and written into a connection string as the pool maximum.
 */
using Npgsql;

namespace Velkarn.Server.Cluster.Tests;

public class DatabaseBudgetTests
{
    /// <summary>
    /// The rows fit a quarter each for membership and seats, rounded down but at least 2, with the
    /// rest for the inbox: 9 gives 2, 2 and 9 - 4 = 5, while 6 has quarters of 1 and still gets 2,
    /// 2, 2.
    /// </summary>
    public static TheoryData<int, int, int, int> Splits => new()
    {
        // connections -> membership, paid seats, inbox
        { 6, 2, 2, 2 },
        { 9, 2, 2, 5 },
        { 24, 6, 6, 12 },
        { 100, 25, 25, 50 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_node_budget_splits_into_pools_that_add_up_to_it(int connections, int membership, int seats, int inbox)
    {
        DatabaseBudget budget = DatabaseBudget.Split(connections);

        Assert.Equal((membership, seats, inbox), (budget.Membership, budget.PaidSeats, budget.Inbox));
        Assert.Equal(connections, budget.Total);
    }

    /// <summary>
    /// "5" sits one below the smallest row of Splits, so it pins the lower limit at 6.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("many")]
    public void A_budget_too_small_or_not_a_number_is_refused_at_start(string value)
    {
        Assert.Throws<ArgumentException>(() => NodeOptions.Parse(["--db-connections", value]));
    }

    [Fact]
    public void A_capped_connection_string_keeps_everything_else()
    {
        string capped = DatabaseBudget.Capped("Host=db;Port=5433;Database=velkarn;Username=u;Password=p;Maximum Pool Size=100", 6);
        var parsed = new NpgsqlConnectionStringBuilder(capped);

        Assert.Equal((6, "db", 5433, "velkarn", "u", "p"), (parsed.MaxPoolSize, parsed.Host, parsed.Port, parsed.Database, parsed.Username, parsed.Password));
        Assert.Equal(24, NodeOptions.Parse([]).DatabaseConnections);
        Assert.Equal(12, NodeOptions.Parse(["--db-connections", "12", "--port", "0"]).DatabaseConnections);
    }
}
