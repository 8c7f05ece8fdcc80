using System.Numerics;

namespace Velkarn.Platform;

/// <summary>The window renderer (Raylib).</summary>
public sealed partial class RaylibRenderer : IRenderer
{
    public Vector2 screenSize { get; private set; } = new(1280, 720);
    public bool closeRequested => false;

    public void Initialize(GameHostOptions options) => screenSize = new Vector2(options.WindowWidth, options.WindowHeight);

    public void Render(IReadOnlyList<Node> roots)
    {
    }

    public bool SaveScreenshot(string path) => false;

    public void Dispose()
    {
    }
}
