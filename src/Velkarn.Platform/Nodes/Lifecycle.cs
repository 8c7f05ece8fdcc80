/*
 * Drives behaviours from waking to destruction. Node and Component report additions, activity
 * changes and destruction here, and the Run methods make the per-frame passes. Flags on each
 * behaviour (awoken, started, enableCalled, destroying) record which callbacks have run, which
 * keeps OnEnable and OnDisable paired and Awake and Start single. The passes share one buffer,
 * refilled by Snapshot, so a pass must not be started from inside another. An exception from a
 * callback is logged and the remaining behaviours still run.
 */
namespace Velkarn.Platform;

/// <summary>Runs the behaviour callbacks in tree order and keeps the delayed-destroy list.</summary>
internal static class Lifecycle
{
    sealed class State
    {
        /// <summary>
        /// The time is absolute game time, not a remaining delay.
        /// </summary>
        public readonly List<(Node node, double at)> DelayedDestroys = new();
        public readonly List<Behaviour> Buffer = new();
    }

    static State S => AppInstance.Current.Part<State>();

    public static void Added(Behaviour b)
    {
        // Nothing is woken and no flag is set while the node is deferred, so a later wake still
        // runs Awake.
        if (SceneManager.IsDeferred(b.node)) return;
        if (!b.node.activeInHierarchy) return;
        Wake(b);
    }

    public static void Activated(Node n)
    {
        if (SceneManager.IsDeferred(n)) return;
        // A list of its own, because a callback may activate nodes while a frame pass is walking
        // the shared buffer.
        var list = new List<Behaviour>();
        CollectActive(n, list, includeRootEvenIfInactive: false);
        foreach (var b in list) Wake(b);
    }

    /// <summary>Awake once, then OnEnable if enabled; skipped for anything destroyed or deactivated meanwhile.</summary>
    static void Wake(Behaviour b)
    {
        if (b.isDestroyed || !b.node.activeInHierarchy) return;
        if (!b.awoken)
        {
            // Set before the call, so a callback that toggles the node does not run Awake again,
            // and an Awake that throws is not retried.
            b.awoken = true;
            Safe(b, b.Awake, "Awake");
            if (b.isDestroyed || !b.node.activeInHierarchy) return;
        }
        if (b.enabled && !b.enableCalled)
        {
            b.enableCalled = true;
            Safe(b, b.OnEnable, "OnEnable");
        }
    }

    public static void Deactivated(Node n)
    {
        var list = new List<Behaviour>();
        // The root's own flag is usually already off here, so it is included regardless. Children
        // that are switched off themselves are skipped, having been disabled earlier.
        CollectActive(n, list, includeRootEvenIfInactive: true);
        foreach (var b in list)
        {
            CoroutineScheduler.StopAll(b);
            if (b.enableCalled)
            {
                b.enableCalled = false;
                Safe(b, b.OnDisable, "OnDisable");
            }
        }
    }

    public static void EnabledChanged(Behaviour b)
    {
        // Before Awake nothing is called; Wake looks at enabled itself afterwards. Disabling a
        // behaviour here leaves its routines running, unlike deactivating its node.
        if (b.isDestroyed || b.node == null || !b.awoken || !b.node.activeInHierarchy) return;
        if (b.enabled && !b.enableCalled)
        {
            b.enableCalled = true;
            Safe(b, b.OnEnable, "OnEnable");
        }
        else if (!b.enabled && b.enableCalled)
        {
            b.enableCalled = false;
            Safe(b, b.OnDisable, "OnDisable");
        }
    }

    public static void DestroyNow(Node node)
    {
        if (node.isDestroyed) return;
        var nodes = new List<Node>();
        CollectSubtree(node, nodes);
        // The whole subtree is marked before any callback, so callbacks see every node in it as
        // inactive and a nested destroy of one returns at once.
        foreach (var n in nodes) n.isDestroyed = true;
        foreach (var n in nodes)
        {
            // Copied because a callback may remove components from the node.
            foreach (var c in n.components.ToArray())
            {
                if (c is Behaviour b) EndBehaviour(b);
                // Marked after its callbacks, so GetComponent still finds the component during
                // OnDisable and OnDestroy.
                c.isDestroyed = true;
            }
        }
        // Detached last, so callbacks and logged errors can still follow the path to the root.
        node.Detach();
    }

    public static void DestroyComponent(Component c)
    {
        if (c is Behaviour b) EndBehaviour(b);
        c.isDestroyed = true;
        c.node?.RemoveComponentInstance(c);
    }

    static void EndBehaviour(Behaviour b)
    {
        // Stops a behaviour that destroys itself in OnDisable or OnDestroy from going round again.
        if (b.destroying) return;
        b.destroying = true;
        CoroutineScheduler.StopAll(b);
        if (b.enableCalled)
        {
            b.enableCalled = false;
            Safe(b, b.OnDisable, "OnDisable");
        }
        // A behaviour that never woke gets no OnDestroy.
        if (b.awoken) Safe(b, b.OnDestroy, "OnDestroy");
        // Repeated to stop routines started by the two callbacks above.
        CoroutineScheduler.StopAll(b);
    }

    public static void DestroyLater(Node node, float delay) => S.DelayedDestroys.Add((node, Time.timeAsDouble + delay));

    public static void RunDelayedDestroys()
    {
        if (S.DelayedDestroys.Count == 0) return;
        // The small tolerance keeps rounding in the stored sum from delaying a destroy by a frame:
        // one due at 2.0000001 still runs at 2.0.
        var now = Time.timeAsDouble + 1e-6;
        // Due entries are copied out and removed first, because OnDestroy may call DestroyLater
        // and add to the list.
        var due = S.DelayedDestroys.Where(d => d.at <= now).ToList();
        S.DelayedDestroys.RemoveAll(d => d.at <= now || d.node.isDestroyed);
        foreach (var d in due) Node.Destroy(d.node);
    }

    /// <summary>Start for every behaviour that has not started, then Update, both in tree order.</summary>
    public static void RunUpdate()
    {
        Snapshot();
        // Every Start in the buffer comes before the first Update. A behaviour added during this
        // pass is not in the buffer and waits for the next one.
        foreach (var b in S.Buffer)
        {
            if (b.started || !b.isActiveAndEnabled) continue;
            b.started = true;
            Safe(b, b.Start, "Start");
        }
        foreach (var b in S.Buffer)
            if (b.started && b.isActiveAndEnabled) Safe(b, b.Update, "Update");
    }

    public static void RunFixedUpdate()
    {
        Snapshot();
        // The started check means a new behaviour gets no FixedUpdate until RunUpdate has started
        // it.
        foreach (var b in S.Buffer)
            if (b.started && b.isActiveAndEnabled) Safe(b, b.FixedUpdate, "FixedUpdate");
    }

    public static void RunLateUpdate()
    {
        Snapshot();
        foreach (var b in S.Buffer)
            if (b.started && b.isActiveAndEnabled) Safe(b, b.LateUpdate, "LateUpdate");
    }

    /// <summary>Application-wide messages (pause, focus, quit) go to every active behaviour.</summary>
    public static void Broadcast(Action<Behaviour> call, string what)
    {
        Snapshot();
        foreach (var b in S.Buffer)
        {
            // Started is not checked, so a behaviour can receive these messages before its Start.
            if (!b.isActiveAndEnabled) continue;
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                Debug.LogException(new BehaviourException(b, what, e));
            }
        }
    }

    static void Snapshot()
    {
        S.Buffer.Clear();
        foreach (var root in SceneManager.AllRootContainers())
            CollectActive(root, S.Buffer, includeRootEvenIfInactive: false);
    }

    static void CollectActive(Node n, List<Behaviour> into, bool includeRootEvenIfInactive)
    {
        if (!includeRootEvenIfInactive && !n.activeSelf) return;
        // A node's components come before its children, in list order; this defines the tree order
        // of all the passes.
        foreach (var c in n.components)
            if (c is Behaviour b && !b.isDestroyed) into.Add(b);
        foreach (var child in n.children)
            if (child.activeSelf && !child.isDestroyed) CollectActive(child, into, false);
    }

    static void CollectSubtree(Node n, List<Node> into)
    {
        // Inactive nodes are included, unlike in CollectActive, because destruction must reach
        // them too.
        into.Add(n);
        foreach (var c in n.children) CollectSubtree(c, into);
    }

    internal static void Safe(Behaviour b, Action call, string what)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.LogException(new BehaviourException(b, what, e));
        }
    }
}
