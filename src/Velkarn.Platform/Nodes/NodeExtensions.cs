namespace Velkarn.Platform;

/// <summary>
/// Instance-style <c>node.Find("Panel/OK")</c>. It lives here because a static and an instance method cannot
/// share one signature; the static <see cref="Node.Find(string)"/> searches from the scene roots.
/// </summary>
public static class NodeExtensions
{
    public static Node? Find(this Node node, string path) => node.FindChild(path);
}
