/*
 * Starts the built game as its own process on a virtual display, has it open the tutorial at a
 * given page and save a screenshot, then judges the picture by its colours. Shot makes the image,
 * At turns a point of the 1920 by 1080 reference canvas into a pixel, and PictureShare tests a
 * grid of such points, so the same coordinates serve both window sizes. The game must already be
 * built in Debug, because AppPath points at that output.
 */
using System.Diagnostics;
using System.Numerics;
using QuillonFamilyGames;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Tests.Offline;
using Velkarn.Tests.Window;

namespace Velkarn.Tests.Rewards;

/// <summary>The tutorial opened from the command line in a real window, one page per screenshot.</summary>
public class TutorialWindowTests
{
    static PngImage Shot(int width, int height, int page)
    {
        var dir = Directory.CreateTempSubdirectory("velkarn-tutorial-shot");
        var png = Path.Combine(dir.FullName, "shot.png");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = dir.FullName };
        // The -a option makes xvfb-run look for a free display number, so runs side by side do not
        // collide.
        foreach (var a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet", AppPath(), "--scene", TutorialScene.Name,
                     "--width", width.ToString(), "--height", height.ToString(), $"--{TutorialScene.StartPageSetting}={page}",
                     "--screenshot", png, "--after", "1.5" })
            psi.ArgumentList.Add(a);
        // Home, data and config all point into the temporary folder, which keeps the user's own
        // saved profile and settings out of the run.
        psi.Environment["HOME"] = dir.FullName;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir.FullName, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir.FullName, "config");
        using var game = Process.Start(psi)!;
        // Read in the background while standard output is drained below; reading one after the
        // other could hang once the unread pipe filled up.
        var output = game.StandardError.ReadToEndAsync();
        game.StandardOutput.ReadToEnd();
        if (!game.WaitForExit(TimeSpan.FromSeconds(60)))
            game.Kill(entireProcessTree: true);
        Assert.True(File.Exists(png), "no screenshot; the game said:\n" + output.Result);
        var shots = Environment.GetEnvironmentVariable("VELKARN_SHOT_DIR");
        if (!string.IsNullOrEmpty(shots))
        {
            Directory.CreateDirectory(shots);
            File.Copy(png, Path.Combine(shots, $"tutorial-page{page}-{width}x{height}.png"), overwrite: true);
        }
        return PngImage.Load(png);
    }

    /// <summary>
    /// Climbs from the test's output folder to the one holding the solution file; reaching the root
    /// without it leaves dir null and fails the assertion.
    /// </summary>
    static string AppPath()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Velkarn.slnx")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "src", "Velkarn", "bin", "Debug", "net10.0", "Velkarn.dll");
    }

    static (int r, int g, int b) At(PngImage img, Vector2 reference)
    {
        // Pictures wider than 16:9 pass 1 as the match value, others 0. Both sizes used here have
        // the reference shape, so 1280 by 720 is a plain scale of two thirds.
        var fit = CanvasFit.Compute(new Vector2(img.Width, img.Height), new Vector2(1920, 1080), img.Width / (float)img.Height > 16f / 9f ? 1f : 0f);
        var p = fit.ReferenceToScreen(reference);
        var (r, g, b) = img[Math.Clamp((int)p.X, 0, img.Width - 1), Math.Clamp((int)p.Y, 0, img.Height - 1)];
        return (r, g, b);
    }

    /// <summary>Samples over the page's picture area, as a share of the samples that pass the test.</summary>
    static float PictureShare(PngImage img, Func<(int r, int g, int b), bool> test)
    {
        // The grid has 31 columns and 29 rows, so 899 samples; the inner loop's step does the
        // counting.
        int hits = 0, samples = 0;
        for (float x = 300; x <= 900; x += 20)
            for (float y = 330; y <= 900; y += 20, samples++)
                if (test(At(img, new Vector2(x, y)))) hits++;
        return hits / (float)samples;
    }

    [WindowFact]
    public void The_board_page_shows_a_board_of_card_faces_at_1280_by_720()
    {
        var img = Shot(1280, 720, 1);
        var white = PictureShare(img, c => c.r > 220 && c.g > 215 && c.b > 200);
        // More than 0.3 of 899 means at least 270 white samples.
        Assert.True(white > 0.3f, $"{white:P0} of the picture is card-white");
        var felt = At(img, new Vector2(40, 1000));
        Assert.True(felt.g > felt.r + 15, $"no felt around the page: {felt}");
    }

    [WindowFact]
    public void The_sequence_page_shows_a_row_of_green_chips_at_1920_by_1080()
    {
        var img = Shot(1920, 1080, 5);
        var green = Palette.Team[1];
        // Palette components are multiplied by 255 to match the picture's bytes, and each channel
        // may be off by less than 40 to allow for shading.
        var chips = PictureShare(img, c => Math.Abs(c.r - green.r * 255) < 40 && Math.Abs(c.g - green.g * 255) < 40 && Math.Abs(c.b - green.b * 255) < 40);
        Assert.True(chips > 0.03f, $"{chips:P1} of the picture is team green");
        // The opposite of the board page's check, so a run that ignored the page setting would
        // fail here.
        Assert.True(PictureShare(img, c => c.r > 220 && c.g > 215 && c.b > 200) < 0.3f, "the board page is shown instead");
    }
}
