using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>Picks whether the layout follows the display's width or its height, from the display's shape.</summary>
public class CanvasScaleMode : Behaviour
{
    /// <summary>Re-fit every frame (a display whose shape may change).</summary>
    public bool isSensitiveOrientation;
    public bool isScaleCompleted;

    const float Landscape = 16f / 9f;
    const float Portrait = 9f / 16f;

    public override void Start() => Fit();

    public override void Update()
    {
        if (isSensitiveOrientation) Fit();
    }

    public void Fit()
    {
        if (Camera.main != null) Camera.main.backgroundColor = new Color(0, 0, 0, 1);
        var scaler = node.GetComponent<CanvasScaler>();
        if (scaler != null && Screen.height > 0)
            scaler.matchWidthOrHeight = MatchFor(scaler.referenceResolution.X, Screen.width, Screen.height);
        isScaleCompleted = true;
    }

    /// <summary>1 (match height) when the display is wider than the layout's threshold shape, else 0 (match width).</summary>
    public static float MatchFor(float referenceWidth, int width, int height)
    {
        float threshold = referenceWidth == 1920 ? Landscape : Portrait;
        return width / (float)height > threshold ? 1f : 0f;
    }
}
