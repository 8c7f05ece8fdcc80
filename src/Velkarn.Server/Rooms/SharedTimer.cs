namespace Velkarn.Server.Rooms;

/// <summary>
/// One timer for many owners (every room of a server): each owner holds at most one deadline, kept
/// in a queue sorted by deadline, and the single underlying timer is set for the earliest. Thousands
/// of rooms then cost the runtime one timer instead of one each. A deadline moved or cancelled
/// leaves its old entry in the queue; it is dropped when it comes up, so a move costs one insert.
/// </summary>
public sealed class SharedTimer<T> : IDisposable where T : class
{
    private readonly Func<long> nowMs;
    private readonly Action<T> onDue;
    private readonly Action<T, Exception> onError;
    private readonly ITimer timer;
    private readonly PriorityQueue<T, long> queue = new();
    private readonly Dictionary<T, long> deadlines = new(ReferenceEqualityComparer.Instance);
    private readonly List<T> due = new();
    private long armedFor = long.MaxValue;
    private bool firing;

    /// <param name="time">Drives the underlying timer.</param>
    /// <param name="nowMs">The clock deadlines are taken on, in milliseconds.</param>
    /// <param name="onDue">Called once for each deadline reached, outside the timer's lock; it may schedule again.</param>
    /// <param name="onError">Told of a failure of <paramref name="onDue"/>; the other owners fire all the same.</param>
    public SharedTimer(TimeProvider time, Func<long> nowMs, Action<T> onDue, Action<T, Exception> onError)
    {
        this.nowMs = nowMs;
        this.onDue = onDue;
        this.onError = onError;
        timer = time.CreateTimer(static state => ((SharedTimer<T>)state!).Fire(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Owners with a deadline set.</summary>
    public int Count
    {
        get
        {
            lock (queue)
            {
                return deadlines.Count;
            }
        }
    }

    /// <summary>Sets the owner's one deadline (milliseconds on the clock), replacing any earlier one; 0 cancels it.</summary>
    public void Schedule(T owner, long atMs)
    {
        lock (queue)
        {
            if (atMs == 0)
            {
                deadlines.Remove(owner);
                return;
            }

            if (deadlines.TryGetValue(owner, out long current) && current == atMs)
            {
                return;
            }

            deadlines[owner] = atMs;
            queue.Enqueue(owner, atMs);
            if (!firing && atMs < armedFor)
            {
                Arm(atMs);
            }
        }
    }

    public void Dispose() => timer.Dispose();

    private void Fire()
    {
        lock (queue)
        {
            if (firing)
            {
                return; // the thread already firing picks up what fell due meanwhile
            }

            firing = true;
        }

        while (true)
        {
            lock (queue)
            {
                long now = nowMs();
                while (queue.TryPeek(out T? owner, out long at) && at <= now)
                {
                    queue.Dequeue();
                    // An entry whose owner moved or dropped its deadline since is stale.
                    if (deadlines.TryGetValue(owner, out long current) && current == at)
                    {
                        deadlines.Remove(owner);
                        due.Add(owner);
                    }
                }

                if (due.Count == 0)
                {
                    firing = false;
                    armedFor = long.MaxValue;
                    if (queue.TryPeek(out _, out long next))
                    {
                        Arm(next);
                    }

                    return;
                }
            }

            // Only the firing thread touches the due list between the locks.
            foreach (T owner in due)
            {
                try
                {
                    onDue(owner);
                }
                catch (Exception e)
                {
                    // One owner's failure must not stop the timer of all the others.
                    onError(owner, e);
                }
            }

            due.Clear();
        }
    }

    private void Arm(long atMs)
    {
        armedFor = atMs;
        timer.Change(TimeSpan.FromMilliseconds(Math.Max(0, atMs - nowMs())), Timeout.InfiniteTimeSpan);
    }
}
