namespace Velkarn.Platform;

public sealed class GameHostOptions
{
    /// <summary>No window, no native library: the headless renderer and silent audio.</summary>
    public bool Headless { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>
    /// The smallest window the player can drag to. With the 1920 x 1080 layout fitted whole, 1024 x 576 draws
    /// it at 0.53 of its size, where a 21-unit label is still 11 pixels high.
    /// </summary>
    public int MinWindowWidth { get; set; } = 1024;
    public int MinWindowHeight { get; set; } = 576;
    /// <summary>No text is drawn smaller than this many window pixels, however small its layout asks for.</summary>
    public float MinTextPixels { get; set; } = 11;
    public int TargetFps { get; set; } = 60;
    public string? StartScene { get; set; }
    /// <summary>With <see cref="ScreenshotAfterSeconds"/>: save a PNG of the window after that much game time, then quit.</summary>
    public string? ScreenshotPath { get; set; }
    public float ScreenshotAfterSeconds { get; set; } = 2f;
    public string Title { get; set; } = "Velkarn";
    /// <summary>Null: the machine's clocks.</summary>
    public IGameClock? Clock { get; set; }
    /// <summary>Quit after this much game time (0: run until closed); used by benchmark runs.</summary>
    public float QuitAfterSeconds { get; set; }
    /// <summary>Most fixed steps one frame may run to catch up; the rest of the backlog is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 20;
}
