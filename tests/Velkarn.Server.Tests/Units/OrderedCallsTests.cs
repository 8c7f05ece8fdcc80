/*
 * Checks that calls queued under one key run one after another, that a failing call does not block
 * those behind it, and that another key is not held up. A gate keeps the first call of key "a"
 * unfinished while two more queue behind it and key "b" runs through.
 */
using System.Collections.Concurrent;
using Velkarn.Server.Hosting;

namespace Velkarn.Server.Tests.Units;

public sealed class OrderedCallsTests
{
    [Fact]
    public async Task One_keys_calls_run_in_order_past_a_failure_while_other_keys_do_not_wait()
    {
        var failures = new ConcurrentQueue<Exception>();
        var calls = new OrderedCalls(failures.Enqueue);
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var ran = new ConcurrentQueue<string>();

        _ = calls.Run("a", async () =>
        {
            await gate.Task;
            ran.Enqueue("a1");
            throw new InvalidOperationException("a1 failed");
        });
        // Throws before it has returned a task; the exception must still arrive through the
        // returned task and not break the queue.
        Task<int> broken = calls.Run<int>("a", () => throw new InvalidOperationException("a2 failed"));
        Task<int> answered = calls.Run("a", () =>
        {
            ran.Enqueue("a3");
            return Task.FromResult(3);
        });
        // The gate is still closed, so if "b" waited for "a" the time limit would fail the test
        // instead of hanging it.
        await calls.Run("b", () =>
        {
            ran.Enqueue("b1");
            return Task.CompletedTask;
        }).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(["b1"], ran);
        gate.SetResult();
        Assert.Equal(3, await answered.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal("a2 failed", (await Assert.ThrowsAsync<InvalidOperationException>(() => broken)).Message);
        Assert.Equal(["b1", "a1", "a3"], ran);
        // A failure someone awaits goes to that caller only.
        Assert.Equal("a1 failed", Assert.Single(failures).Message);
        Assert.True(await calls.FlushAsync(TimeSpan.FromSeconds(10)));
    }
}
