namespace Velkarn.Tests.Window;

/// <summary>A test that opens the real window in this process: needs VELKARN_WINDOW_TESTS=1 and a display (run under xvfb-run).</summary>
public sealed class InProcessWindowFactAttribute : FactAttribute
{
    public InProcessWindowFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("VELKARN_WINDOW_TESTS") != "1")
            Skip = "set VELKARN_WINDOW_TESTS=1 to open real game windows";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs a display: run under xvfb-run";
    }
}
