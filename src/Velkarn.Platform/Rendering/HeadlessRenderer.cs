using System.Numerics;

namespace Velkarn.Platform;

/// <summary>
/// Draws nothing; used by tests and by servers-only runs. It plays a window on a desktop of one 1920 x 1080
/// monitor (tests may give others), so window control can be tested without a display.
/// </summary>
public sealed class HeadlessRenderer : IRenderer, IWindowControl
{
    Vector2 _size = new(1280, 720);
    Vector2 _position = new(100, 100);
    bool _maximized;
    WindowGeometry? _beforeFullscreen;

    public Vector2 ScreenSize => _size;
    public bool CloseRequested => false;
    public int FramesRendered { get; private set; }

    public void Initialize(GameHostOptions options)
    {
        _size = new Vector2(options.WindowWidth, options.WindowHeight);
        MinimumSize = new Vector2(options.MinWindowWidth, options.MinWindowHeight);
    }

    /// <summary>What dragging a window's edge does: the next frame sees the new size.</summary>
    public void Resize(int width, int height) => _size = new Vector2(width, height);

    /// <summary>What dragging the window's title bar does.</summary>
    public void Move(int x, int y) => _position = new Vector2(x, y);

    public bool Render(IReadOnlyList<Node> roots, string? screenshotPath = null)
    {
        FramesRendered++;
        return false;
    }

    public IReadOnlyList<RectF> monitors { get; set; } = [new RectF(0, 0, 1920, 1080)];

    public Vector2 MinimumSize { get; private set; } = new(1024, 576);

    public bool isFullscreen => _beforeFullscreen != null;

    public WindowGeometry geometry => _beforeFullscreen ?? new WindowGeometry((int)_position.X, (int)_position.Y, (int)_size.X, (int)_size.Y, _maximized);

    public void SetFullscreen(bool on)
    {
        if (on == isFullscreen) return;
        if (on)
        {
            _beforeFullscreen = geometry;
            var m = monitors.Count > 0 ? monitors[0] : new RectF(0, 0, _size.X, _size.Y);
            _size = new Vector2(m.Width, m.Height);
            return;
        }
        var back = _beforeFullscreen!.Value;
        _beforeFullscreen = null;
        Apply(back);
    }

    public void Apply(WindowGeometry g)
    {
        if (isFullscreen) return;
        _position = new Vector2(g.x, g.y);
        _size = new Vector2(Math.Max(g.width, MinimumSize.X), Math.Max(g.height, MinimumSize.Y));
        _maximized = g.maximized;
    }

    public void Dispose()
    {
    }
}
