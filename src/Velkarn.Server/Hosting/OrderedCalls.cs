namespace Velkarn.Server.Hosting;

/// <summary>
/// Runs work after the earlier work of the same key, so one player's calls keep their order while none waits
/// on another's. A failure goes to <paramref name="failed"/> and never holds up the work queued behind it.
/// </summary>
public sealed class OrderedCalls(Action<Exception> failed)
{
    private readonly Dictionary<string, Task> tails = new(StringComparer.Ordinal);
    private readonly object gate = new();

    /// <summary>Queues the work; the task ends when it has run, and never faults.</summary>
    public Task Run(string key, Func<Task> work)
    {
        lock (gate)
        {
            Task tail = tails.GetValueOrDefault(key) ?? Task.CompletedTask;
            Task next = AfterAsync(tail, work);
            tails[key] = next;
            _ = next.ContinueWith(done => Forget(key, done), TaskScheduler.Default);
            return next;
        }
    }

    /// <summary>Queues the work and hands its answer, or its failure, to the caller alone. What the caller does
    /// with the answer runs before the next work of the key starts, as if it were part of this work.</summary>
    public Task<T> Run<T>(string key, Func<Task<T>> work)
    {
        // Continuations run inline on purpose: a reply made from the answer goes out before the next call's.
        var answer = new TaskCompletionSource<T>();
        Run(key, async () =>
        {
            try
            {
                answer.TrySetResult(await work().ConfigureAwait(false));
            }
            catch (Exception e)
            {
                answer.TrySetException(e);
            }
        });
        return answer.Task;
    }

    /// <summary>Waits up to <paramref name="limit"/> for the work queued so far; false when some is still going.</summary>
    public async Task<bool> FlushAsync(TimeSpan limit)
    {
        Task[] pending;
        lock (gate)
        {
            pending = tails.Values.ToArray();
        }

        try
        {
            await Task.WhenAll(pending).WaitAsync(limit).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    private async Task AfterAsync(Task tail, Func<Task> work)
    {
        await tail.ConfigureAwait(false);
        try
        {
            await work().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failed(e);
        }
    }

    private void Forget(string key, Task done)
    {
        lock (gate)
        {
            if (tails.TryGetValue(key, out Task? tail) && ReferenceEquals(tail, done))
            {
                tails.Remove(key);
            }
        }
    }
}
