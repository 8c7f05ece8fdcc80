namespace Velkarn.Platform;

/// <summary>What a desktop window lets the game change: fullscreen, and its place, size and maximised state.</summary>
public interface IWindowControl
{
    bool isFullscreen { get; }

    /// <summary>Fills the monitor the window is on (borderless, no video mode change); off restores the window as it was.</summary>
    void SetFullscreen(bool on);

    /// <summary>The window's geometry while it is a window; in fullscreen, the geometry it returns to.</summary>
    WindowGeometry geometry { get; }

    /// <summary>Moves, sizes and maximises the window (the caller clamps the geometry to <see cref="monitors"/>).</summary>
    void Apply(WindowGeometry geometry);

    /// <summary>The monitors of the desktop, in desktop pixels.</summary>
    IReadOnlyList<RectF> monitors { get; }

    /// <summary>The smallest window the renderer allows.</summary>
    System.Numerics.Vector2 MinimumSize { get; }
}
