using System.Numerics;

namespace Velkarn.Platform;

/// <summary>Draws nothing; used by tests and by servers-only runs.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    Vector2 _size = new(1280, 720);

    public Vector2 ScreenSize => _size;
    public bool CloseRequested => false;
    public int FramesRendered { get; private set; }

    public void Initialize(GameHostOptions options) => _size = new Vector2(options.WindowWidth, options.WindowHeight);

    /// <summary>What dragging a window's edge does: the next frame sees the new size.</summary>
    public void Resize(int width, int height) => _size = new Vector2(width, height);

    public bool Render(IReadOnlyList<Node> roots, string? screenshotPath = null)
    {
        FramesRendered++;
        return false;
    }

    public void Dispose()
    {
    }
}
