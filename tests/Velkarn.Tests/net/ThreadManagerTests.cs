/*
 * Checks that work queued from another thread waits in ThreadManager until the main thread steps a
 * frame. Each test queues through OffTheMainThread, looks at the static flag and list, then calls
 * host.StepFrames and reads what arrived in ran and log. ThreadManager's queue is static, so it is
 * cleared both before and after each test.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Net;

/// <summary>The hand-over from the socket's threads to the main thread.</summary>
public sealed class ThreadManagerTests : IDisposable
{
    private readonly TestHost host;
    private readonly LogCapture log;
    private readonly List<string> ran = new();

    public ThreadManagerTests()
    {
        host = TestHost.Start();
        ThreadManager.Clear();
        log = new LogCapture(); // after the host, which resets the log hooks as it starts
    }

    public void Dispose()
    {
        ThreadManager.Clear();
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void AMissingActionOnlyLogs()
    {
        // A null must leave both the flag and the queue untouched. The log is read only after a
        // frame has run, so the single expected line also shows that the frame added no error of
        // its own.
        OffTheMainThread(() => ThreadManager.ExecuteOnMainThread(null));

        Assert.False(ThreadManager.actionToExecuteOnMainThread);
        Assert.Empty(ThreadManager.executeOnMainThread);
        host.StepFrames(1);
        Assert.Equal(["No action to execute on main thread!"], log.Lines);
    }

    [Fact]
    public void EachFrameRunsTheWholeBatchInOrderAndAFailingActionIsLoggedAndDroppedAlone()
    {
        // All five actions are queued before any frame runs, so they form one batch. The two that
        // throw sit between the ones that record, which shows that a failure stops neither its
        // successors nor the frame.
        OffTheMainThread(() =>
        {
            ThreadManager.ExecuteOnMainThread(() => ran.Add("a"));
            ThreadManager.ExecuteOnMainThread(() => throw new InvalidDataException("bad packet"));
            ThreadManager.ExecuteOnMainThread(() => ran.Add("after the failure"));
            ThreadManager.ExecuteOnMainThread(() => throw new FormatException("second bad packet"));
            ThreadManager.ExecuteOnMainThread(() => ran.Add("last"));
        });
        Assert.True(ThreadManager.actionToExecuteOnMainThread);
        Assert.Empty(ran); // nothing runs off the main thread or before the frame

        host.StepFrames(1);
        Assert.Equal(["a", "after the failure", "last"], ran);
        Assert.False(ThreadManager.actionToExecuteOnMainThread);
        Assert.Empty(ThreadManager.executeOnMainThread);
        // The text "bad packet" also occurs in "second bad packet", so the first check has to
        // exclude the second entry to count exactly one log entry per failure.
        Assert.Single(log.Entries, e => e.text.Contains("bad packet") && !e.text.Contains("second"));
        Assert.Single(log.Entries, e => e.text.Contains("second bad packet"));

        // The list ran is not cleared here: if the first batch were run again, its entries would
        // show up twice ahead of "next batch".
        OffTheMainThread(() => ThreadManager.ExecuteOnMainThread(() => ran.Add("next batch")));
        host.StepFrames(1);
        Assert.Equal(["a", "after the failure", "last", "next batch"], ran);
    }

    // A plain thread, joined: the test thread stays the host's main thread throughout.
    private static void OffTheMainThread(Action queue)
    {
        var thread = new Thread(() => queue());
        thread.Start();
        // Without the join, the asserts could run before the actions are queued.
        thread.Join();
    }
}
