namespace Velkarn.Platform;

/// <summary>
/// Hands work from other threads (socket completions, HTTP) to the main thread. Enqueue from anywhere; the host
/// drains it once per frame, in the order each producer enqueued.
/// </summary>
public static class MainThreadQueue
{
    sealed class State
    {
        public readonly Lock Gate = new();
        public readonly AutoResetEvent Signal = new(false);
        public List<Action> _pending = new();
        public List<Action> _spare = new();
        public int _mainThreadId = Environment.CurrentManagedThreadId;
    }

    static State S => AppInstance.Current.Part<State>();

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (S.Gate) S._pending.Add(action);
        S.Signal.Set();
    }

    public static int pendingCount
    {
        get
        {
            lock (S.Gate) return S._pending.Count;
        }
    }

    public static bool isMainThread => Environment.CurrentManagedThreadId == S._mainThreadId;

    /// <summary>Runs everything queued so far. Returns how many ran; 0 (and a log line) off the main thread.</summary>
    public static int Drain()
    {
        if (!isMainThread)
        {
            Debug.LogError("MainThreadQueue.Drain called off the main thread; ignored");
            return 0;
        }
        List<Action> batch;
        lock (S.Gate)
        {
            if (S._pending.Count == 0) return 0;
            batch = S._pending;
            S._pending = S._spare;
            S._spare = batch;
        }
        foreach (var a in batch)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        int n = batch.Count;
        batch.Clear();
        return n;
    }

    /// <summary>Blocks up to <paramref name="timeout"/> for something to be enqueued (test pacing only).</summary>
    internal static bool WaitForWork(TimeSpan timeout) => S.Signal.WaitOne(timeout);

    internal static void Wake() => S.Signal.Set();

    internal static void BindToCurrentThread() => S._mainThreadId = Environment.CurrentManagedThreadId;
}
