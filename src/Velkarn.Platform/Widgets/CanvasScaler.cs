using System.Numerics;

namespace Velkarn.Platform;

/// <summary>On a canvas root: the reference size of the layout and how it is fitted into the window.</summary>
public class CanvasScaler : Behaviour
{
    public Vector2 referenceResolution = new(1920, 1080);

    /// <summary>0 = fit the width, 1 = fit the height, between = a blend (in log space).</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>The scaler the renderer fits by: the first active one among the roots.</summary>
    internal static CanvasScaler? FindMain(IReadOnlyList<Node> roots)
    {
        foreach (var r in roots)
        {
            if (!r.activeSelf || r.isDestroyed) continue;
            var s = r.GetComponent<CanvasScaler>();
            if (s != null && s.enabled) return s;
        }
        return null;
    }
}
