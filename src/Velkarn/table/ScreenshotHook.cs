using System.Globalization;
using Velkarn.Platform;

namespace QuillonFamilyGames.Sequence;

/// <summary>
/// For pictures of a match's ending: with VELKARN_SHOT_INTO_ENDING=SECONDS and a screenshot asked for, the
/// screenshot is taken that long after an ending starts (give --after a time past the match's end).
/// </summary>
public static class ScreenshotHook
{
    public const string Variable = "VELKARN_SHOT_INTO_ENDING";

    public static void EndingStarted()
    {
        var options = GameHost.current?.options;
        var text = Environment.GetEnvironmentVariable(Variable);
        if (options?.ScreenshotPath == null || string.IsNullOrEmpty(text)) return;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0)
            options.ScreenshotAfterSeconds = Time.unscaledTime + seconds;
    }
}
