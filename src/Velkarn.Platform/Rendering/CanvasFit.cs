using System.Numerics;

namespace Velkarn.Platform;

/// <summary>How the reference layout maps onto the window: a uniform scale and a centring offset.</summary>
public readonly record struct CanvasFit(float scale, Vector2 offset, Vector2 referenceSize)
{
    public static readonly Vector2 DefaultReference = new(1920, 1080);

    /// <summary>
    /// Blends the width and height ratios in log space by <paramref name="match"/> (0 = width, 1 = height),
    /// the way a scaler with "match width or height" does; what the layout leaves uncovered is letterbox.
    /// </summary>
    public static CanvasFit Compute(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0 || reference.Y <= 0) reference = DefaultReference;
        if (screen.X <= 0 || screen.Y <= 0) return new CanvasFit(1, Vector2.Zero, reference);
        match = Math.Clamp(match, 0f, 1f);
        float logW = MathF.Log(screen.X / reference.X);
        float logH = MathF.Log(screen.Y / reference.Y);
        float scale = MathF.Exp(logW + (logH - logW) * match);
        var offset = (screen - reference * scale) / 2;
        return new CanvasFit(scale, offset, reference);
    }

    public Vector2 ScreenToReference(Vector2 screenPoint) => (screenPoint - offset) / scale;

    public Vector2 ReferenceToScreen(Vector2 referencePoint) => referencePoint * scale + offset;

    /// <summary>The fit the renderer uses for the scenes now loaded, in a window of that size.</summary>
    public static CanvasFit ForLoadedScenes(Vector2 screen) => ForRoots(SceneManager.RootsInDrawOrder(), screen);

    /// <summary>Where a node's rect lands in the window, in pixels.</summary>
    public RectF ToScreen(RectF reference)
    {
        var min = ReferenceToScreen(new Vector2(reference.X, reference.Y));
        return new RectF(min.X, min.Y, reference.Width * scale, reference.Height * scale);
    }

    /// <summary>The fit for the first active canvas scaler among the roots, or a plain width/height blend.</summary>
    public static CanvasFit ForRoots(IReadOnlyList<Node> roots, Vector2 screen)
    {
        var scaler = CanvasScaler.FindMain(roots);
        return scaler == null
            ? Compute(screen, DefaultReference, 0.5f)
            : Compute(screen, scaler.referenceResolution, scaler.matchWidthOrHeight);
    }
}
