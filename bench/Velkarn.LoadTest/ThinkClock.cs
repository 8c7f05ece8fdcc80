using System.Diagnostics;

namespace Velkarn.LoadTest;

/// <summary>
/// One timer for every simulated client: a dedicated thread keeps the pending wake-ups in a heap
/// and hands each one to the thread pool when it falls due. Ten thousand clients then cost one
/// sleeping thread instead of ten thousand runtime timers and cancellation registrations.
/// Wake-ups may run up to <see cref="SliceMs"/> late; nothing measured depends on when they run.
/// </summary>
public sealed class ThinkClock
{
    private const int SliceMs = 2;

    private readonly PriorityQueue<Action, long> pending = new();
    private readonly List<Action> due = new();
    private readonly CancellationToken stop;
    private bool stopped;

    public ThinkClock(CancellationToken stop)
    {
        this.stop = stop;
        new Thread(Loop) { IsBackground = true, Name = "think clock" }.Start();
    }

    /// <summary>Runs the action on the thread pool about the given number of milliseconds from now (at once after the stop).</summary>
    public void After(int milliseconds, Action action)
    {
        long at = Stopwatch.GetTimestamp() + milliseconds * Stopwatch.Frequency / 1000;
        lock (pending)
        {
            if (!stopped)
            {
                pending.Enqueue(action, at);
                return;
            }
        }

        Start(action);
    }

    /// <summary>Completes about the given number of milliseconds from now (never faults; check the stop token after).</summary>
    public Task DelayAsync(int milliseconds)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        After(milliseconds, done.SetResult);
        return done.Task;
    }

    private static void Start(Action action) => ThreadPool.UnsafeQueueUserWorkItem(static a => a(), action, preferLocal: false);

    private void Loop()
    {
        while (true)
        {
            bool last = stop.IsCancellationRequested;
            long now = Stopwatch.GetTimestamp();
            lock (pending)
            {
                // After the stop every wake-up still waiting runs, so no awaiting client hangs.
                stopped = last;
                while (pending.TryPeek(out _, out long at) && (last || at <= now))
                {
                    due.Add(pending.Dequeue());
                }
            }

            foreach (Action action in due)
            {
                Start(action);
            }

            due.Clear();
            if (last)
            {
                return;
            }

            // This thread exists only to wait between slices; sleeping here is what keeps the clients' timers off the pool.
#pragma warning disable RS0030
            Thread.Sleep(SliceMs);
#pragma warning restore RS0030
        }
    }
}
