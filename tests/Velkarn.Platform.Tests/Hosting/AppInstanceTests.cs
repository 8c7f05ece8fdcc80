namespace Velkarn.Platform.Tests.Hosting;

/// <summary>
/// The game object test runners give each flow of work: what side-by-side tests rely on to never see each
/// other's values. Each case runs in a task of its own, so its isolation ends with it.
/// </summary>
[Collection("engine")]
public class AppInstanceTests
{
    sealed class Counter
    {
        public int value;
    }

    sealed class Owned : IDisposable
    {
        public bool disposed;

        public void Dispose() => disposed = true;
    }

    [Fact]
    public async Task Isolated_flows_run_games_of_their_own_and_leave_the_process_game_alone()
    {
        var processGame = AppInstance.Current;
        int processValue = processGame.Part<Counter>().value;
        using var bothIsolated = new Barrier(2);

        async Task<(AppInstance game, int seen, bool isolated)> Flow(int value)
        {
            await Task.Yield();
            AppInstance.Isolate();
            AppInstance.Current.Part<Counter>().value = value;
            Time.timeScale = value;
            // Both flows write before either reads: a shared game would show the other's value here.
            bothIsolated.SignalAndWait(TimeSpan.FromSeconds(10));
            // Work the flow starts afterwards runs in its game too.
            int seen = await Task.Run(() => AppInstance.Current.Part<Counter>().value + (int)Time.timeScale);
            return (AppInstance.Current, seen, AppInstance.isIsolated);
        }

        var results = await Task.WhenAll(Task.Run(() => Flow(3)), Task.Run(() => Flow(5)));

        Assert.Equal(new[] { 6, 10 }, results.Select(r => r.seen));
        Assert.NotSame(results[0].game, results[1].game);
        Assert.All(results, r => Assert.True(r.isolated));
        Assert.All(results, r => Assert.NotSame(processGame, r.game));
        Assert.Same(processGame, AppInstance.Current);
        Assert.Equal(processValue, AppInstance.Current.Part<Counter>().value);
        Assert.False(AppInstance.isIsolated);
    }

    [Fact]
    public async Task A_renewal_reaches_work_the_flow_started_before_it_and_ends_the_old_game_parts()
    {
        await Task.Run(async () =>
        {
            AppInstance.Isolate();
            var old = AppInstance.Current;
            var owned = old.Part<Owned>();
            old.Part<Counter>().value = 7;
            var renewed = new TaskCompletionSource();
            // Started before the renewal (a socket loop, a server): it must see the game the test goes on with.
            var earlier = Task.Run(async () =>
            {
                await renewed.Task;
                return AppInstance.Current;
            });

            var fresh = AppInstance.Renew();
            renewed.SetResult();

            Assert.Same(fresh, await earlier);
            Assert.Same(fresh, AppInstance.Current);
            Assert.NotSame(old, fresh);
            Assert.Equal(0, fresh.Part<Counter>().value);
            Assert.True(owned.disposed);
            Assert.False(fresh.Part<Owned>().disposed);
        });
    }
}
