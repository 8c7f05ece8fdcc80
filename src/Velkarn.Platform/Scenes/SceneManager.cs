namespace Velkarn.Platform;

/// <summary>
/// Named scene builders and the active scene. A load requested during a frame happens at the end of it:
/// the old scene's nodes are destroyed, the new scene is built (its behaviours held back), activeSceneChanged
/// is raised, and only then do the new behaviours get Awake/OnEnable (Start follows on the next Update). What
/// the old scene owns is disposed once its nodes are gone, before the new scene is built.
/// </summary>
public static class SceneManager
{
    sealed class State
    {
        public readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
        public readonly List<Node> HeldBack = new();
        public Scene _active = new("");
        public Scene _persistent = new("DontDestroyOnLoad");
        public Scene? _building;
        public string? _pending;
        public Action<Scene, Scene>? activeSceneChanged;
        public Action<Scene>? sceneLoaded;
    }

    static State S => AppInstance.Current.Part<State>();

    /// <summary>Old scene, then new scene.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged { add => S.activeSceneChanged += value; remove => S.activeSceneChanged -= value; }

    /// <summary>Raised after a new scene's behaviours have had Awake/OnEnable.</summary>
    public static event Action<Scene>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }

    public static void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        S.Builders[name] = build;
    }

    public static bool IsRegistered(string name) => S.Builders.ContainsKey(name);

    /// <summary>Asks for a scene swap at the end of the current frame; the last request in a frame wins.</summary>
    public static void LoadScene(string name)
    {
        if (!S.Builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' is not registered");
            return;
        }
        S._pending = name;
    }

    public static Scene GetActiveScene() => S._active;

    public static string? pendingScene => S._pending;

    internal static Scene persistentScene => S._persistent;

    /// <summary>Active scene roots first, then the persistent set (drawn on top).</summary>
    internal static IEnumerable<Node> AllRootContainers()
    {
        yield return S._active.root;
        if (S._building != null && S._building != S._active) yield return S._building.root;
        yield return S._persistent.root;
    }

    /// <summary>The root nodes in drawing order.</summary>
    /// <summary>Every root drawn this frame, bottom first.</summary>
    public static IReadOnlyList<Node> drawnRoots => RootsInDrawOrder();

    internal static List<Node> RootsInDrawOrder()
    {
        var list = new List<Node>(S._active.root.childCount + S._persistent.root.childCount);
        foreach (var n in S._active.root.children) if (!n.isDestroyed) list.Add(n);
        foreach (var n in S._persistent.root.children) if (!n.isDestroyed) list.Add(n);
        return list;
    }

    internal static Node ContainerForNewNodes() => (S._building ?? S._active).root;

    /// <summary>True while a node's scene is being built: its callbacks wait for the scene-change event.</summary>
    internal static bool IsDeferred(Node n)
    {
        if (S._building == null) return false;
        if (n.scene == S._building) return true;
        foreach (var held in S.HeldBack)
            for (var p = n; p != null; p = p.rawParent)
                if (p == held) return true;
        return false;
    }

    internal static void MakePersistent(Node node)
    {
        if (node.isDestroyed) return;
        var top = node;
        while (top.parent != null) top = top.parent;
        if (top.rawParent == S._persistent.root) return;
        bool deferred = IsDeferred(top);
        top.Detach();
        top.AttachTo(S._persistent.root, -1);
        if (deferred) S.HeldBack.Add(top);
    }

    /// <summary>Runs a requested swap; the host calls this last in each frame.</summary>
    internal static void ProcessPending()
    {
        if (S._pending == null) return;
        var name = S._pending;
        S._pending = null;
        Swap(name);
    }

    internal static void Swap(string name)
    {
        if (!S.Builders.TryGetValue(name, out var build))
        {
            Debug.LogError($"Scene '{name}' is not registered");
            return;
        }
        var old = S._active;
        foreach (var root in old.root.children.ToArray()) Node.Destroy(root);
        old.Unload();

        var next = new Scene(name);
        S._building = next;
        S._active = next;
        try
        {
            build(next);
        }
        catch (Exception e)
        {
            Debug.LogException(new InvalidOperationException($"Building scene '{name}' failed: {e.Message}", e));
        }
        var held = S.HeldBack.ToArray();
        S.HeldBack.Clear();
        S._building = null;

        var handlers = S.activeSceneChanged;
        if (handlers != null)
        {
            foreach (var h in handlers.GetInvocationList())
            {
                try
                {
                    ((Action<Scene, Scene>)h)(old, next);
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        Lifecycle.Activated(next.root);
        foreach (var n in held) Lifecycle.Activated(n);
        try
        {
            S.sceneLoaded?.Invoke(next);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Ends every live node of the active and persistent scenes at once, so their OnDestroy runs
    /// (behaviours clear their one-per-run instances there) before the engine is reset.</summary>
    internal static void DestroyAllNow()
    {
        foreach (var scene in new[] { S._active, S._persistent })
            foreach (var root in scene.root.children.ToArray()) Lifecycle.DestroyNow(root);
    }
}
