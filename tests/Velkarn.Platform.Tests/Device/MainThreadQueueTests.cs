/*
 * Tests the queue that carries actions from other threads to the main thread. Worker tasks
 * enqueue, and stepping the host's frames runs what has gathered, so the test's own thread plays
 * the main thread. The tests check order per producer, that draining from another thread does
 * nothing, and that one failing action does not stop those behind it.
 */
namespace Velkarn.Platform.Tests.Device;

[Collection("engine")]
public class MainThreadQueueTests
{
    [Fact]
    public void EachProducersOrderIsKeptUnderContention()
    {
        using var t = TestHost.Start();
        const int producers = 8, items = 10_000;
        var seen = new List<(int producer, int item)>();
        var threads = new List<int>();
        // Holds the tasks back until all eight exist, so that they compete for the queue instead
        // of running one after another.
        using var go = new ManualResetEventSlim(false);
        var tasks = Enumerable.Range(0, producers).Select(p => Task.Run(() =>
        {
            go.Wait();
            for (int i = 0; i < items; i++)
            {
                // A for loop shares one variable among its passes, so without this copy an action
                // run later would record a newer number.
                int item = i;
                MainThreadQueue.Enqueue(() =>
                {
                    // These plain lists have no lock, which works only because the actions run on
                    // a single thread.
                    seen.Add((p, item));
                    threads.Add(Environment.CurrentManagedThreadId);
                });
            }
        })).ToArray();
        go.Set();
        while (!Task.WhenAll(tasks).IsCompleted) t.StepFrames(1);
        // The tasks may finish after the last step in the loop, so one more step collects what
        // they queued at the end.
        t.StepFrames(1);

        Assert.Equal(producers * items, seen.Count);
        Assert.All(threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        for (int p = 0; p < producers; p++)
        {
            var mine = seen.Where(s => s.producer == p).Select(s => s.item).ToArray();
            Assert.Equal(Enumerable.Range(0, items), mine);
        }
    }

    [Fact]
    public void DrainOffTheMainThreadRunsNothing()
    {
        using var t = TestHost.Start();
        int ran = 0;
        MainThreadQueue.Enqueue(() => ran++);
        // Starts at -1 so that the 0 asserted below must have come from Drain.
        int drainedElsewhere = -1;
        var worker = new Thread(() => drainedElsewhere = MainThreadQueue.Drain());
        worker.Start();
        worker.Join();
        Assert.Equal(0, drainedElsewhere);
        Assert.Equal(0, ran);
        t.StepFrames(1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void FailingActionIsLoggedAndTheRestRun()
    {
        using var t = TestHost.Start();
        var ran = new List<int>();
        MainThreadQueue.Enqueue(() => ran.Add(1));
        MainThreadQueue.Enqueue(() => throw new InvalidOperationException("bad packet"));
        MainThreadQueue.Enqueue(() => ran.Add(3));
        // A single step has to run all three actions, so the exception in the second cannot put
        // the third off to a later frame.
        t.StepFrames(1);
        Assert.Equal(new[] { 1, 3 }, ran);
        Assert.Contains(t.errors, e => e.Contains("bad packet"));
    }
}
