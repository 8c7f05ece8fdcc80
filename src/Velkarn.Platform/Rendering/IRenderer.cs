using System.Numerics;

namespace Velkarn.Platform;

/// <summary>Draws the node tree once per frame.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Window size in pixels.</summary>
    Vector2 screenSize { get; }

    /// <summary>True when the user asked to close the window.</summary>
    bool closeRequested { get; }

    void Initialize(GameHostOptions options);

    /// <summary>Draws every root in order (scene first, persistent nodes on top).</summary>
    void Render(IReadOnlyList<Node> roots);

    /// <summary>Writes the last drawn frame to a PNG file; false when the renderer has no pixels.</summary>
    bool SaveScreenshot(string path);
}
