namespace Velkarn.Platform;

/// <summary>
/// Named scene builders and the active scene. A load requested during a frame happens at the end of it:
/// the old scene's nodes are destroyed, the new scene is built (its behaviours held back), activeSceneChanged
/// is raised, and only then do the new behaviours get Awake/OnEnable (Start follows on the next Update).
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    static readonly List<Node> HeldBack = new();
    static Scene _active = new("");
    static Scene _persistent = new("DontDestroyOnLoad");
    static Scene? _building;
    static string? _pending;

    /// <summary>Old scene, then new scene.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Raised after a new scene's behaviours have had Awake/OnEnable.</summary>
    public static event Action<Scene>? sceneLoaded;

    public static void RegisterScene(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Asks for a scene swap at the end of the current frame; the last request in a frame wins.</summary>
    public static void LoadScene(string name)
    {
        if (!Builders.ContainsKey(name))
        {
            Debug.LogError($"Scene '{name}' is not registered");
            return;
        }
        _pending = name;
    }

    public static Scene GetActiveScene() => _active;

    public static string? pendingScene => _pending;

    internal static Scene persistentScene => _persistent;

    /// <summary>Active scene roots first, then the persistent set (drawn on top).</summary>
    internal static IEnumerable<Node> AllRootContainers()
    {
        yield return _active.root;
        if (_building != null && _building != _active) yield return _building.root;
        yield return _persistent.root;
    }

    /// <summary>The root nodes in drawing order.</summary>
    /// <summary>Every root drawn this frame, bottom first.</summary>
    public static IReadOnlyList<Node> drawnRoots => RootsInDrawOrder();

    internal static List<Node> RootsInDrawOrder()
    {
        var list = new List<Node>(_active.root.childCount + _persistent.root.childCount);
        foreach (var n in _active.root.children) if (!n.isDestroyed) list.Add(n);
        foreach (var n in _persistent.root.children) if (!n.isDestroyed) list.Add(n);
        return list;
    }

    internal static Node ContainerForNewNodes() => (_building ?? _active).root;

    /// <summary>True while a node's scene is being built: its callbacks wait for the scene-change event.</summary>
    internal static bool IsDeferred(Node n)
    {
        if (_building == null) return false;
        if (n.scene == _building) return true;
        foreach (var held in HeldBack)
            for (var p = n; p != null; p = p.rawParent)
                if (p == held) return true;
        return false;
    }

    internal static void MakePersistent(Node node)
    {
        if (node.isDestroyed) return;
        var top = node;
        while (top.parent != null) top = top.parent;
        if (top.rawParent == _persistent.root) return;
        bool deferred = IsDeferred(top);
        top.Detach();
        top.AttachTo(_persistent.root, -1);
        if (deferred) HeldBack.Add(top);
    }

    /// <summary>Runs a requested swap; the host calls this last in each frame.</summary>
    internal static void ProcessPending()
    {
        if (_pending == null) return;
        var name = _pending;
        _pending = null;
        Swap(name);
    }

    internal static void Swap(string name)
    {
        if (!Builders.TryGetValue(name, out var build))
        {
            Debug.LogError($"Scene '{name}' is not registered");
            return;
        }
        var old = _active;
        foreach (var root in old.root.children.ToArray()) Node.Destroy(root);
        old.isLoaded = false;

        var next = new Scene(name);
        _building = next;
        _active = next;
        try
        {
            build(next);
        }
        catch (Exception e)
        {
            Debug.LogException(new InvalidOperationException($"Building scene '{name}' failed: {e.Message}", e));
        }
        var held = HeldBack.ToArray();
        HeldBack.Clear();
        _building = null;

        var handlers = activeSceneChanged;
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
            sceneLoaded?.Invoke(next);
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
        foreach (var scene in new[] { _active, _persistent })
            foreach (var root in scene.root.children.ToArray()) Lifecycle.DestroyNow(root);
    }

    internal static void ResetForTests()
    {
        Builders.Clear();
        HeldBack.Clear();
        _active = new Scene("");
        _persistent = new Scene("DontDestroyOnLoad");
        _building = null;
        _pending = null;
        activeSceneChanged = null;
        sceneLoaded = null;
    }
}
