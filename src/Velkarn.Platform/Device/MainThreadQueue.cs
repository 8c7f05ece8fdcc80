namespace Velkarn.Platform;

/// <summary>
/// Hands work from other threads (socket completions, HTTP) to the main thread. Enqueue from anywhere; the host
/// drains it once per frame, in the order each producer enqueued.
/// </summary>
public static class MainThreadQueue
{
    static readonly object Gate = new();
    static List<Action> _pending = new();
    static List<Action> _spare = new();
    static int _mainThreadId = Environment.CurrentManagedThreadId;
    static readonly AutoResetEvent Signal = new(false);

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate) _pending.Add(action);
        Signal.Set();
    }

    public static int pendingCount
    {
        get
        {
            lock (Gate) return _pending.Count;
        }
    }

    public static bool isMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs everything queued so far. Returns how many ran; 0 (and a log line) off the main thread.</summary>
    public static int Drain()
    {
        if (!isMainThread)
        {
            Debug.LogError("MainThreadQueue.Drain called off the main thread; ignored");
            return 0;
        }
        List<Action> batch;
        lock (Gate)
        {
            if (_pending.Count == 0) return 0;
            batch = _pending;
            _pending = _spare;
            _spare = batch;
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
    internal static bool WaitForWork(TimeSpan timeout) => Signal.WaitOne(timeout);

    internal static void Wake() => Signal.Set();

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _pending = new List<Action>();
            _spare = new List<Action>();
        }
        BindToCurrentThread();
    }
}
