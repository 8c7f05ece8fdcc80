namespace Velkarn.Platform;

/// <summary>Window size in pixels. A desktop has no screen sleep; the value is kept for the callers.</summary>
public static class Screen
{
    public static int width { get; internal set; } = 1280;
    public static int height { get; internal set; } = 720;
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;

    internal static void ResetForTests()
    {
        width = 1280;
        height = 720;
        sleepTimeout = SleepTimeout.SystemSetting;
    }
}
