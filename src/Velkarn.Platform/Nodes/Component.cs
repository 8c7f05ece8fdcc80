namespace Velkarn.Platform;

/// <summary>
/// Something attached to a node. Cloning (Node.Instantiate) copies every field (MemberwiseClone); fields that
/// point at nodes or components inside the cloned subtree are re-pointed at their copies, and
/// <see cref="OnCloned"/> lets a type deep-copy what a shallow copy would share (lists, dictionaries).
/// </summary>
public abstract class Component
{
    bool _enabled = true;

    public Node node { get; internal set; } = null!;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            EnabledChanged();
        }
    }

    public bool isDestroyed { get; internal set; }

    public string name => node.name;

    public string tag => node.tag;

    public T? GetComponent<T>() where T : class => node.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => node.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => node.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => node.GetComponentInParent<T>();

    internal virtual void EnabledChanged()
    {
    }

    internal virtual void OnAdded()
    {
    }

    /// <summary>
    /// Called on the copy right after Node.Instantiate copied the fields from <paramref name="source"/>.
    /// Override to give the copy its own collections; call the base method.
    /// </summary>
    protected internal virtual void OnCloned(Component source)
    {
    }

    internal Component ShallowCopy()
    {
        var copy = (Component)MemberwiseClone();
        copy.node = null!;
        copy.isDestroyed = false;
        copy.ResetRuntimeState();
        return copy;
    }

    /// <summary>Clears state that belongs to one live instance (lifecycle flags, routines).</summary>
    internal virtual void ResetRuntimeState()
    {
    }
}
