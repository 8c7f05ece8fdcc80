namespace Velkarn.Platform;

/// <summary>A loaded screen: its name and the container that holds its root nodes.</summary>
public sealed class Scene
{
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

    public override string ToString() => name;
}
