namespace Velkarn.Tests.Window;

/// <summary>A test that needs real screenshots: skipped unless VELKARN_SCREENSHOT_DIR names a folder of them.</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    public const string Variable = "VELKARN_SCREENSHOT_DIR";

    public ScreenshotFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"needs {Variable}: run scripts/test.sh, which takes the screenshots under Xvfb";
    }
}
