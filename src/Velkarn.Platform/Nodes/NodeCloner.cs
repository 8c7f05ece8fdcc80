using System.Reflection;

namespace Velkarn.Platform;

/// <summary>
/// Deep copy for Node.Instantiate: nodes and components are copied, then every component field that points
/// into the template's subtree is re-pointed at the copy (a panel script holding its own child label gets the
/// copy's label). References outside the subtree are kept as they are.
/// </summary>
internal static class NodeCloner
{
    // Reflection results are the same for every game in the process, so one cache serves them all.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static Node Clone(Node template, Node? parent)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.isDestroyed) throw new InvalidOperationException($"Cannot instantiate destroyed node '{template.name}'");
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component source, Component copy)>();
        var target = parent ?? SceneManager.ContainerForNewNodes();
        var wasDeferred = SceneManager.IsDeferred(target);

        // Build the copy detached and inactive, so no callback sees a half-made tree.
        var root = CopyTree(template, map, pairs);
        bool rootActive = root.activeSelf;
        // With the root off, the whole copy counts as inactive although children keep their own
        // flags, so a component added in OnCloned is not woken early.
        root.SetActiveSilently(false);
        root.AttachTo(target, -1);
        foreach (var (source, copy) in pairs) Remap(copy, map);
        foreach (var (source, copy) in pairs)
        {
            try
            {
                copy.OnCloned(source);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        // A template that was inactive yields an inactive copy, whose behaviours get no Awake
        // until it is activated.
        root.SetActiveSilently(rootActive);
        if (!wasDeferred && root.activeInHierarchy) Lifecycle.Activated(root);
        return root;
    }

    static Node CopyTree(Node src, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        // This constructor attaches the node to no scene. Node fields are copied by hand, so a new
        // one must be added here.
        var copy = new Node(src.name, container: false)
        {
            tag = src.tag,
            localScale = src.localScale,
            localRotation = src.localRotation,
            anchorMin = src.anchorMin,
            anchorMax = src.anchorMax,
            pivot = src.pivot,
            sizeDelta = src.sizeDelta,
            anchoredPosition = src.anchoredPosition,
        };
        copy.CopyZFrom(src);
        // Only an explicit override is copied; reading raycastTarget instead would freeze a value
        // that should follow the components.
        if (src.raycastOverride is bool rt) copy.raycastTarget = rt;
        copy.SetActiveSilently(src.activeSelf);
        map[src] = copy;
        foreach (var c in src.components)
        {
            if (c.isDestroyed) continue;
            var cc = c.ShallowCopy();
            copy.AddComponentSilently(cc);
            map[c] = cc;
            pairs.Add((c, cc));
        }
        foreach (var child in src.children)
        {
            if (child.isDestroyed) continue;
            var cchild = CopyTree(child, map, pairs);
            cchild.AttachTo(copy, -1);
        }
        return copy;
    }

    static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            // Only the field's direct value is looked up, so lists are left to OnCloned. The
            // copy's node field already holds the new node, which is not a key in the map, and
            // stays as it is.
            var value = f.GetValue(copy);
            if (value != null && map.TryGetValue(value, out var replacement)) f.SetValue(copy, replacement);
        }
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        if (FieldCache.TryGetValue(t, out var cached)) return cached;
        var list = new List<FieldInfo>();
        for (var type = t; type != null && type != typeof(object); type = type.BaseType)
        {
            // GetFields omits private fields of base classes, hence the walk up the hierarchy one
            // declared level at a time.
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly) continue;
                // The declared type decides, so a field typed as an interface keeps its
                // shallow-copied reference.
                if (typeof(Node).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType)) list.Add(f);
            }
        }
        var result = list.ToArray();
        FieldCache[t] = result;
        return result;
    }
}
