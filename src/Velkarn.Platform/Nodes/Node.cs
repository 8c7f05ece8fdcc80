using System.Numerics;

namespace Velkarn.Platform;

/// <summary>
/// A screen object: a name, an active flag, a place in the tree, a rect in the reference layout and a set of
/// components. A node made with no parent goes to the root of the scene being built (or the active one).
/// </summary>
public sealed class Node
{
    readonly List<Node> _children = new();
    readonly List<Component> _components = new();
    Node? _parent;
    bool _activeSelf = true;
    float _z;

    public string name;
    public string tag = "Untagged";

    /// <summary>Scale about the pivot; x and y are used by layout and drawing.</summary>
    public Vector3 localScale = Vector3.One;

    /// <summary>Degrees about z, clockwise on screen (y points down).</summary>
    public float localRotation;

    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);
    public Vector2 anchoredPosition;

    bool? _raycastTarget;

    /// <summary>
    /// Whether clicks can land on this node. By default it follows the components (a button, an input,
    /// a graphic marked as a ray target, a blocking image); set false to let clicks pass through, true to
    /// make the node catch them (for its nearest selectable, or to swallow them).
    /// </summary>
    public bool raycastTarget
    {
        get => _raycastTarget ?? EventSystem.TakesRaysByComponents(this);
        set => _raycastTarget = value;
    }

    internal bool? raycastOverride => _raycastTarget;

    public Node(string name = "Node")
        : this(name, null)
    {
    }

    public Node(string name, Node? parent)
    {
        this.name = name;
        if (parent != null) AttachTo(parent, -1);
        else AttachTo(SceneManager.ContainerForNewNodes(), -1);
    }

    /// <summary>Scene roots and the persistent set are containers: never drawn, never a public parent.</summary>
    internal Node(string name, bool container)
    {
        this.name = name;
        isContainer = container;
    }

    internal bool isContainer { get; }
    internal Scene? containerScene { get; set; }
    internal Node? rawParent => _parent;

    public bool isDestroyed { get; internal set; }

    public bool activeSelf => _activeSelf;

    public bool activeInHierarchy
    {
        get
        {
            if (isDestroyed) return false;
            for (var n = this; n != null; n = n._parent)
                if (!n._activeSelf) return false;
            return true;
        }
    }

    /// <summary>The parent node, or null for a scene root.</summary>
    public Node? parent => _parent is { isContainer: true } ? null : _parent;

    /// <summary>The scene this node lives in (the persistent set counts as a scene named "DontDestroyOnLoad").</summary>
    public Scene? scene
    {
        get
        {
            var n = this;
            while (n._parent != null) n = n._parent;
            return n.containerScene;
        }
    }

    public int childCount => _children.Count;
    public IReadOnlyList<Node> children => _children;
    public Node GetChild(int index) => _children[index];
    internal IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || isDestroyed) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        bool now = activeInHierarchy;
        if (was && !now) Lifecycle.Deactivated(this);
        else if (!was && now) Lifecycle.Activated(this);
    }

    /// <summary>Moves the node under <paramref name="newParent"/> (null: to its scene's root), last among siblings.</summary>
    public void SetParent(Node? newParent) => SetParent(newParent, true);

    /// <summary>The flag is accepted for familiarity; layout is always kept in the new parent's frame.</summary>
    public void SetParent(Node? newParent, bool worldPositionStays)
    {
        _ = worldPositionStays;
        if (isDestroyed) return;
        var target = newParent ?? RootContainer() ?? SceneManager.ContainerForNewNodes();
        for (var n = target; n != null; n = n._parent)
            if (n == this) throw new InvalidOperationException($"Node '{name}' cannot become a child of its own descendant '{target.name}'");
        if (target == _parent) return;
        bool was = activeInHierarchy;
        Detach();
        AttachTo(target, -1);
        bool now = activeInHierarchy;
        if (was && !now) Lifecycle.Deactivated(this);
        else if (!was && now) Lifecycle.Activated(this);
    }

    internal void AttachTo(Node parentNode, int index)
    {
        _parent = parentNode;
        if (index < 0 || index > parentNode._children.Count) parentNode._children.Add(this);
        else parentNode._children.Insert(index, this);
    }

    internal void Detach()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    Node? RootContainer()
    {
        var n = this;
        while (n._parent != null) n = n._parent;
        return n == this ? null : n;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a relative path of names ("Panel/YES Button"), inactive ones included.</summary>
    public Node? FindChild(string path)
    {
        if (string.IsNullOrEmpty(path)) return this;
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in current._children)
            {
                if (!c.isDestroyed && c.name == part)
                {
                    next = c;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the subtree for the first node with this name.</summary>
    internal Node? FindDeep(string childName)
    {
        foreach (var c in _children)
        {
            if (c.isDestroyed) continue;
            if (c.name == childName) return c;
            var found = c.FindDeep(childName);
            if (found != null) return found;
        }
        return null;
    }

    // ----- layout -----

    /// <summary>Position of the pivot relative to the parent's pivot, in reference pixels (y down).</summary>
    public Vector3 localPosition
    {
        get
        {
            var pr = ParentLayoutRect();
            var p = AnchorReference(pr) + anchoredPosition - ParentPivotPoint(pr);
            return new Vector3(p.X, p.Y, _z);
        }
        set
        {
            var pr = ParentLayoutRect();
            anchoredPosition = new Vector2(value.X, value.Y) + ParentPivotPoint(pr) - AnchorReference(pr);
            _z = value.Z;
        }
    }

    /// <summary>World position of the pivot in reference units.</summary>
    public Vector3 position
    {
        get
        {
            var pr = ParentLayoutRect();
            var local = AnchorReference(pr) + anchoredPosition;
            var world = Vector2.Transform(local, ParentWorldMatrix());
            return new Vector3(world.X, world.Y, _z);
        }
        set
        {
            var pr = ParentLayoutRect();
            Matrix3x2.Invert(ParentWorldMatrix(), out var inv);
            var local = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            anchoredPosition = local - AnchorReference(pr);
            _z = value.Z;
        }
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var offsetMaxOld = offsetMax;
            sizeDelta = offsetMaxOld - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var offsetMinOld = offsetMin;
            sizeDelta = value - offsetMinOld;
            anchoredPosition = offsetMinOld + sizeDelta * pivot;
        }
    }

    /// <summary>Anchors to the parent's edges with the given insets (left, top, right, bottom).</summary>
    public void Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        offsetMin = new Vector2(left, top);
        offsetMax = new Vector2(-right, -bottom);
    }

    /// <summary>The computed size of the rect in reference units (before scale).</summary>
    public Vector2 size => LayoutRect().Size;

    /// <summary>The on-screen rectangle in reference units: layout, then every scale and rotation up the tree.</summary>
    public RectF worldRect => NodeLayout.Bounds(LayoutRect(), WorldMatrix());

    internal RectF LayoutRectIn(RectF parentRect)
    {
        float w = (anchorMax.X - anchorMin.X) * parentRect.Width + sizeDelta.X;
        float h = (anchorMax.Y - anchorMin.Y) * parentRect.Height + sizeDelta.Y;
        var anchorRef = AnchorReference(parentRect);
        var pivotPoint = anchorRef + anchoredPosition;
        return new RectF(pivotPoint.X - pivot.X * w, pivotPoint.Y - pivot.Y * h, w, h);
    }

    Vector2 AnchorReference(RectF pr)
    {
        var aMin = new Vector2(pr.X + anchorMin.X * pr.Width, pr.Y + anchorMin.Y * pr.Height);
        var aMax = new Vector2(pr.X + anchorMax.X * pr.Width, pr.Y + anchorMax.Y * pr.Height);
        return aMin + (aMax - aMin) * pivot;
    }

    Vector2 ParentPivotPoint(RectF pr)
    {
        var p = parent;
        var pv = p?.pivot ?? new Vector2(0.5f, 0.5f);
        return new Vector2(pr.X + pv.X * pr.Width, pr.Y + pv.Y * pr.Height);
    }

    internal RectF LayoutRect() => LayoutRectIn(ParentLayoutRect());

    internal RectF ParentLayoutRect()
    {
        var p = parent;
        return p != null ? p.LayoutRect() : RootRect();
    }

    /// <summary>A root's frame is its canvas scaler's reference size, or the default 1920 x 1080.</summary>
    internal RectF RootRect()
    {
        var root = this;
        while (root.parent != null) root = root.parent;
        var scaler = root.GetComponent<CanvasScaler>();
        var size = scaler?.referenceResolution ?? CanvasFit.DefaultReference;
        return new RectF(0, 0, size.X, size.Y);
    }

    /// <summary>Scale and rotation about the pivot, in the parent's frame.</summary>
    internal Matrix3x2 LocalMatrix(RectF layoutRect) => NodeLayout.LocalMatrix(this, layoutRect);

    internal Matrix3x2 WorldMatrix() => LocalMatrix(LayoutRect()) * ParentWorldMatrix();

    internal Matrix3x2 ParentWorldMatrix() => parent?.WorldMatrix() ?? Matrix3x2.Identity;

    /// <summary>True when a reference-space point falls inside this node's rect, honouring scale and rotation.</summary>
    public bool ContainsPoint(Vector2 referencePoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix(), out var inv)) return false;
        return LayoutRect().Contains(Vector2.Transform(referencePoint, inv));
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new()
    {
        if (isDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed node '{name}'");
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        c.node = this;
        _components.Add(c);
        c.OnAdded();
        if (c is Behaviour b) Lifecycle.Added(b);
    }

    internal void RemoveComponentInstance(Component c) => _components.Remove(c);

    /// <summary>Adds without lifecycle callbacks (used while cloning).</summary>
    internal void AddComponentSilently(Component c)
    {
        c.node = this;
        _components.Add(c);
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void CopyZFrom(Node other) => _z = other._z;

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) return t;
        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.isDestroyed) list.Add(t);
        return list.ToArray();
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            if (!includeInactive && !c._activeSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || activeInHierarchy) Collect(this, includeInactive, list);
        return list.ToArray();
    }

    static void Collect<T>(Node n, bool includeInactive, List<T> into) where T : class
    {
        foreach (var c in n._components)
            if (c is T t && !c.isDestroyed) into.Add(t);
        foreach (var child in n._children)
            if (includeInactive || child._activeSelf) Collect(child, includeInactive, into);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public bool CompareTag(string t) => tag == t;

    public override string ToString() => path;

    /// <summary>The path from the scene root, for log lines and test messages.</summary>
    public string path => parent == null ? name : parent.path + "/" + name;

    // ----- statics -----

    /// <summary>Deep copy of a node, its children and their components, placed under <paramref name="parent"/>.</summary>
    public static Node Instantiate(Node template, Node? parent = null) => NodeCloner.Clone(template, parent);

    /// <summary>Destroys the node and its subtree now, or after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(Node? node, float delaySeconds = 0)
    {
        if (node == null || node.isDestroyed) return;
        if (node.isContainer)
        {
            Debug.LogWarning($"A scene's root container ('{node.name}') is not destroyed; destroy its nodes instead");
            return;
        }
        if (delaySeconds > 0) Lifecycle.DestroyLater(node, delaySeconds);
        else Lifecycle.DestroyNow(node);
    }

    /// <summary>Removes a component (and, for a behaviour, runs OnDisable/OnDestroy).</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.isDestroyed) return;
        Lifecycle.DestroyComponent(component);
    }

    public static void DontDestroyOnLoad(Node node) => SceneManager.MakePersistent(node);

    /// <summary>The first active node with this tag in the active scene, then the persistent set.</summary>
    public static Node? FindWithTag(string tag)
    {
        foreach (var root in SceneManager.AllRootContainers())
        {
            var found = FindTagIn(root, tag);
            if (found != null) return found;
        }
        return null;
    }

    public static Node[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<Node>();
        foreach (var root in SceneManager.AllRootContainers()) CollectTag(root, tag, list);
        return list.ToArray();
    }

    static Node? FindTagIn(Node n, string tag)
    {
        foreach (var c in n._children)
        {
            if (!c._activeSelf || c.isDestroyed) continue;
            if (c.tag == tag) return c;
            var found = FindTagIn(c, tag);
            if (found != null) return found;
        }
        return null;
    }

    static void CollectTag(Node n, string tag, List<Node> into)
    {
        foreach (var c in n._children)
        {
            if (!c._activeSelf || c.isDestroyed) continue;
            if (c.tag == tag) into.Add(c);
            CollectTag(c, tag, into);
        }
    }

    /// <summary>
    /// Finds a node by path from the scene roots ("Canvas/Panel/OK"), in the active scene then the persistent
    /// set; inactive nodes are found too. A bare name with no match at the roots is searched for anywhere.
    /// </summary>
    public static Node? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var trimmed = path.TrimStart('/');
        foreach (var root in SceneManager.AllRootContainers())
        {
            var found = root.FindChild(trimmed);
            if (found != null) return found;
        }
        if (!trimmed.Contains('/'))
        {
            foreach (var root in SceneManager.AllRootContainers())
            {
                var found = root.FindDeep(trimmed);
                if (found != null) return found;
            }
        }
        return null;
    }
}
