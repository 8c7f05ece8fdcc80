namespace Velkarn.Platform;

/// <summary>Something drawn with a colour. A graphic with <see cref="raycastTarget"/> takes clicks for the nearest selectable above it.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    public bool raycastTarget;
}
