namespace Velkarn.Platform;

/// <summary>A label drawn inside its node's rect.</summary>
public class Text : Graphic
{
    public string text = "";

    /// <summary>Size in reference pixels.</summary>
    public float fontSize = 32;

    /// <summary>Centred by default: almost every label in the game is.</summary>
    public TextAlign alignment = TextAlign.MiddleCenter;

    public bool bold;

    /// <summary>Breaks lines at spaces to stay inside the rect's width.</summary>
    public bool wrap = true;

    /// <summary>Shrinks the font (down to <see cref="minFontSize"/>) until the text fits the rect.</summary>
    public bool autoFit;

    public float minFontSize = 10;

    public Text() => color = new Color(0.196f, 0.196f, 0.196f);
}
