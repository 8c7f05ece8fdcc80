namespace Velkarn.Platform;

/// <summary>A rounded rectangle in a colour, or a piece of registered art, optionally partly filled.</summary>
public class Image : Graphic
{
    /// <summary>Art key from <see cref="ArtRegistry"/>; null draws a plain rectangle.</summary>
    public string? sprite;

    public float fillAmount = 1f;

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>Corner radius in reference pixels.</summary>
    public float cornerRadius;

    /// <summary>Keeps the art square-ish: drawn at the largest size of its painted aspect that fits.</summary>
    public bool preserveAspect;

    /// <summary>Swallows every click inside the rect (modal backgrounds).</summary>
    public bool blocksRaycasts;
}
