/*
 * Holds the hairline detector to both halves of its job. One test runs it over every PNG in the
 * folder named by an environment variable and fails with a list of what it found. The other feeds
 * it a bitmap painted in memory, first without a stray line and then with one.
 */
namespace Velkarn.Tests.Window;

public class HairlineTests
{
    [ScreenshotFact]
    public void No_showcase_screenshot_has_a_stray_one_pixel_line()
    {
        var folder = Environment.GetEnvironmentVariable(ScreenshotFactAttribute.Variable)!;
        // At most 20 findings per picture are kept, so one bad screenshot cannot bury the others
        // in the failure text.
        var report = new List<string>();
        foreach (var file in Directory.GetFiles(folder, "*.png"))
            report.AddRange(HairlineCheck.Find(PngImage.Load(file)).Take(20).Select(p => $"{Path.GetFileName(file)}: {p}"));
        Assert.True(report.Count == 0, string.Join("\n", report));
    }

    [Fact]
    public void The_check_sees_a_line_drawn_over_plain_felt_and_not_a_panel_edge_or_a_short_stroke()
    {
        const int w = 120, h = 80;
        var rgba = new byte[w * h * 4];
        void Set(int x, int y, byte r, byte g, byte b)
        {
            int i = (y * w + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, 255);
        }
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                Set(x, y, 30, 107, 58);
        // A panel: its edge has felt on one side and panel on the other.
        for (int y = 50; y < h; y++)
            for (int x = 0; x < w; x++)
                Set(x, y, 12, 20, 16);
        // A short stroke, as a letter has.
        for (int x = 10; x < 20; x++) Set(x, 10, 240, 240, 240);
        // The stroke is 10 pixels long, under MinRun (24), and the panel's rim has unlike sides.
        Assert.Empty(HairlineCheck.Find(new PngImage(w, h, rgba)));

        // A faint box edge round nothing.
        for (int x = 30; x < 90; x++) Set(x, 30, 52, 125, 78);
        // The run is 60 pixels long and differs from the felt by 22, 18 and 20, so its largest
        // difference, 22, passes Contrast (14).
        var found = Assert.Single(HairlineCheck.Find(new PngImage(w, h, rgba)));
        Assert.Contains("y=30", found);
    }
}
