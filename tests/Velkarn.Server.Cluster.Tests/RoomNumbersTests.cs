using Velkarn.Testing;

namespace Velkarn.Server.Cluster.Tests;

/// <summary>
/// While nodes join, their directories can disagree and the room counter can run on two nodes at once: the
/// blocks the two hand out must still never overlap, or two live rooms share a code.
/// </summary>
public sealed class RoomNumbersTests
{
    [Fact]
    public async Task Two_counters_on_one_database_started_together_hand_out_blocks_that_never_overlap()
    {
        string database = await LocalPostgres.CreateDatabaseAsync("numbers");
        var first = new RoomNumbers(database);
        var second = new RoomNumbers(database);
        await Task.WhenAll(first.EnsureTableAsync(), second.EnsureTableAsync());
        const int block = 100;

        var taken = new List<long>();
        for (int round = 0; round < 20; round++)
        {
            long[] starts = await Task.WhenAll(first.TakeAsync(block), second.TakeAsync(block));
            taken.AddRange(starts);
        }

        taken.Sort();
        for (int i = 1; i < taken.Count; i++)
        {
            Assert.True(taken[i] - taken[i - 1] >= block, $"blocks from {taken[i - 1]} and {taken[i]} overlap");
        }
    }

    [Fact]
    public async Task A_counter_opened_again_on_the_same_database_goes_on_after_the_numbers_already_given()
    {
        string database = await LocalPostgres.CreateDatabaseAsync("numbers");
        var before = new RoomNumbers(database);
        await before.EnsureTableAsync();
        long last = await before.TakeAsync(100);

        // As the counter's grain comes back on another node after its own died.
        var after = new RoomNumbers(database);
        await after.EnsureTableAsync();
        Assert.True(await after.TakeAsync(100) >= last + 100);
    }
}
