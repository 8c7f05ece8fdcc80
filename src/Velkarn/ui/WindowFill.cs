using System.Numerics;
using Velkarn.Platform;

namespace QuillonFamilyGames;

/// <summary>
/// Stretches a node past its parent's edges to the window's, on the sides asked for: the layout stays fitted
/// to the reference frame while the felt, the dimmers and the edge strips reach into the bars a wider or
/// taller window leaves. The parent must be unscaled and unrotated.
/// </summary>
public class WindowFill : Behaviour
{
    public bool left = true, top = true, right = true, bottom = true;

    public override void Start() => Apply();

    public override void LateUpdate() => Apply();

    Vector2? _baseMin, _baseMax;

    public void Apply()
    {
        if (node.parent is not { } parent || Screen.width <= 0 || Screen.height <= 0) return;
        // The builder's offsets are the layout; each frame adds only how far the window reaches past the frame.
        _baseMin ??= node.offsetMin;
        _baseMax ??= node.offsetMax;
        var fit = CanvasFit.ForLoadedScenes(new Vector2(Screen.width, Screen.height));
        var window = WindowInReference(fit, new Vector2(Screen.width, Screen.height));
        var frame = parent.worldRect;
        var grow0 = new Vector2(left ? MathF.Min(0, window.X - frame.X) : 0, top ? MathF.Min(0, window.Y - frame.Y) : 0);
        var grow1 = new Vector2(right ? MathF.Max(0, window.Right - frame.Right) : 0, bottom ? MathF.Max(0, window.Bottom - frame.Bottom) : 0);
        var min = _baseMin.Value + grow0;
        var max = _baseMax.Value + grow1;
        if (node.offsetMin != min) node.offsetMin = min;
        if (node.offsetMax != max) node.offsetMax = max;
    }

    /// <summary>The whole window in reference units.</summary>
    public static RectF WindowInReference(CanvasFit fit, Vector2 screen)
    {
        var a = fit.ScreenToReference(Vector2.Zero);
        var b = fit.ScreenToReference(screen);
        return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    /// <summary>Adds the component to a node that already fills its parent (felt, dimmer).</summary>
    public static Node Extend(Node n, bool left = true, bool top = true, bool right = true, bool bottom = true)
    {
        var fill = n.AddComponent<WindowFill>();
        (fill.left, fill.top, fill.right, fill.bottom) = (left, top, right, bottom);
        return n;
    }
}
