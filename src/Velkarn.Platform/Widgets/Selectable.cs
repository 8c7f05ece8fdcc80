namespace Velkarn.Platform;

/// <summary>A widget that takes clicks: it is hit-tested on its node's rect and reacts when interactable.</summary>
public abstract class Selectable : Behaviour
{
    public bool interactable = true;

    public bool raycastTarget = true;

    public bool isHovered => EventSystem.hovered == this;

    public bool isPressed => EventSystem.pressed == this;

    public bool IsInteractable() => interactable && isActiveAndEnabled;

    /// <summary>The click, after hit-testing decided it reached this widget.</summary>
    internal abstract void Activate();

    public override void OnDisable() => EventSystem.Forget(this);
}
