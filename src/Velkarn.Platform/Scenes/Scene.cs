namespace Velkarn.Platform;

/// <summary>
/// A loaded screen: its name, the container that holds its root nodes, and the objects the screen owns for
/// as long as it is up (disposed when the next screen replaces it).
/// </summary>
public sealed class Scene
{
    readonly Dictionary<Type, IDisposable> _owned = new();
    bool _unloaded;

    internal Scene(string name)
    {
        this.name = name;
        root = new Node(name, container: true) { containerScene = this };
    }

    public string name { get; }

    /// <summary>The container of the scene's root nodes; it is never drawn itself.</summary>
    public Node root { get; }

    public bool isLoaded { get; internal set; } = true;

    /// <summary>Puts a node at the root of this scene, last in drawing order.</summary>
    public void AddRoot(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        node.SetParent(root);
    }

    public Node[] GetRootGameObjects() => root.children.Where(n => !n.isDestroyed).ToArray();

    public int rootCount => root.childCount;

    /// <summary>
    /// This screen's object of type <typeparamref name="T"/>, made on first use and disposed when the screen
    /// is replaced. Asked of a screen already replaced, it gives a fresh object that is disposed at once, so a
    /// late caller finds it inert rather than reviving the old screen.
    /// </summary>
    public T Owned<T>() where T : class, IDisposable, new()
    {
        if (_owned.TryGetValue(typeof(T), out var existing)) return (T)existing;
        var made = new T();
        if (_unloaded)
        {
            made.Dispose();
            return made;
        }
        _owned[typeof(T)] = made;
        return made;
    }

    /// <summary>The screen's object of type <typeparamref name="T"/> if one was made.</summary>
    public T? OwnedIfMade<T>() where T : class, IDisposable =>
        _owned.TryGetValue(typeof(T), out var existing) ? (T)existing : null;

    /// <summary>Disposes what the screen owns; each failure is logged and the rest still go.</summary>
    internal void Unload()
    {
        isLoaded = false;
        _unloaded = true;
        var owned = _owned.Values.ToArray();
        _owned.Clear();
        foreach (var item in owned)
        {
            try
            {
                item.Dispose();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    public override string ToString() => name;
}
