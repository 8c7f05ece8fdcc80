using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Hands work from the socket's completion threads to the main thread. One lock, the pending list;
/// the main thread takes the whole list each frame and runs it outside the lock.
/// </summary>
public static class ThreadManager
{
    sealed class State
    {
        public readonly List<Action> executeOnMainThread = new();
        public readonly List<Action> executeCopiedOnMainThread = new();
        public volatile bool pending;
    }

    static State S => AppInstance.Current.Part<State>();

    public static List<Action> executeOnMainThread => S.executeOnMainThread;
    public static List<Action> executeCopiedOnMainThread => S.executeCopiedOnMainThread;
    private static readonly Action drain = UpdateMain;

    /// <summary>The pending list is not empty.</summary>
    public static bool actionToExecuteOnMainThread => S.pending;

    /// <summary>Queues an action for the main thread; callable from any thread.</summary>
    public static void ExecuteOnMainThread(Action? _action)
    {
        if (_action == null)
        {
            MainThreadQueue.Enqueue(() => Debug.Log("No action to execute on main thread!"));
            return;
        }

        lock (executeOnMainThread)
        {
            executeOnMainThread.Add(_action);
            S.pending = true;
        }

        // The frame loop drains the engine's queue every frame; this is our per-frame call. Extra
        // calls find the list already taken and return at once.
        MainThreadQueue.Enqueue(drain);
    }

    /// <summary>
    /// Runs everything queued so far, in order. Each action runs on its own: a failing one is logged
    /// and dropped alone, so one bad packet never costs the plays queued behind it.
    /// </summary>
    public static void UpdateMain()
    {
        if (!S.pending)
        {
            return;
        }

        executeCopiedOnMainThread.Clear();
        lock (executeOnMainThread)
        {
            executeCopiedOnMainThread.AddRange(executeOnMainThread);
            executeOnMainThread.Clear();
            S.pending = false;
        }

        try
        {
            foreach (Action action in executeCopiedOnMainThread)
            {
                RunAlone(action);
            }
        }
        finally
        {
            executeCopiedOnMainThread.Clear();
        }
    }

    private static void RunAlone(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Drops everything still queued (test isolation).</summary>
    internal static void Clear()
    {
        lock (executeOnMainThread)
        {
            executeOnMainThread.Clear();
            S.pending = false;
        }

        executeCopiedOnMainThread.Clear();
    }
}
