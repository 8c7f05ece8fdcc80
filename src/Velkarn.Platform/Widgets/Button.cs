namespace Velkarn.Platform;

/// <summary>
/// A clickable rect. A copy made by Node.Instantiate starts with no listeners: listeners belong to the
/// code that added them, not to the template.
/// </summary>
public class Button : Selectable
{
    public ButtonClickedEvent onClick { get; private set; } = new();

    internal override void Activate() => onClick.Invoke();

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        onClick = new ButtonClickedEvent();
    }
}
