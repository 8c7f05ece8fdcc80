/*
 * Loads every PNG in the folder named by the environment variable, fails at once on one smaller
 * than 320 x 240, and collects the checker's problems from all of them so that one run reports
 * every bad picture.
 */
namespace Velkarn.Tests.Window;

[Collection(Serial.Window)]
public class ShowcaseScreenshotTests
{
    [ScreenshotFact]
    public void Every_showcase_screenshot_shows_the_felt_the_board_grid_and_all_team_chips()
    {
        var folder = Environment.GetEnvironmentVariable(ScreenshotFactAttribute.Variable)!;
        var files = Directory.GetFiles(folder, "*.png");
        // Without this an empty folder would pass with nothing checked.
        Assert.NotEmpty(files);
        var report = new List<string>();
        foreach (var file in files)
        {
            var img = PngImage.Load(file);
            Assert.True(img.Width >= 320 && img.Height >= 240, $"{file}: {img.Width} x {img.Height} is not a window");
            report.AddRange(ShowcaseScreenshotCheck.Problems(img).Select(p => $"{Path.GetFileName(file)}: {p}"));
        }
        Assert.True(report.Count == 0, string.Join("\n", report));
    }
}
