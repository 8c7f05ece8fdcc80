using System.Numerics;

namespace Velkarn.Platform;

/// <summary>Draws the node tree once per frame.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Window size in pixels.</summary>
    Vector2 ScreenSize { get; }

    /// <summary>True when the user asked to close the window.</summary>
    bool CloseRequested { get; }

    void Initialize(GameHostOptions options);

    /// <summary>
    /// Draws every root in order (scene first, persistent nodes on top). With a path, the finished frame is also
    /// written there as a PNG; returns whether a file was written (a headless renderer has no pixels).
    /// </summary>
    bool Render(IReadOnlyList<Node> roots, string? screenshotPath = null);
}
