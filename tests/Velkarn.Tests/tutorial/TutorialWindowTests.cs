/*
 * Starts the game in a real window on a chosen tutorial page, takes a screenshot and judges the
 * page by its colours. Shot makes the picture, At reads one pixel and PictureShare turns a grid of
 * pixels into a share. Thresholds are loose because a rendered picture has edges, shading and text
 * among the plain colours.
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
[Collection(Serial.Window)]
public class TutorialWindowTests
{
    /// <summary>
    /// The page goes in as a command-line setting, so no clicks are needed. Page and size are in
    /// the file name, which keeps the shots apart.
    /// </summary>
    static PngImage Shot(int width, int height, int page) =>
        GameWindowShot.Take(TutorialScene.Name, width, height, 1.5f,
            extraArgs: [$"--{TutorialScene.StartPageSetting}={page}"], keepAs: $"tutorial-page{page}-{width}x{height}.png");

    /// <summary>
    /// Points are given in one reference layout, so the same coordinates serve both window sizes.
    /// </summary>
    static (int r, int g, int b) At(PngImage img, Vector2 reference) => GameWindowShot.At(img, reference);

    /// <summary>Samples over the page's picture area, as a share of the samples that pass the test.</summary>
    static float PictureShare(PngImage img, Func<(int r, int g, int b), bool> test)
    {
        // The grid is 31 columns by 29 rows, 899 samples, counted in the inner loop's step.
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
        Assert.True(white > 0.3f, $"{white:P0} of the picture is card-white");
        // A point near the left edge, outside the picture area, has to be clearly more green than
        // red.
        var felt = At(img, new Vector2(40, 1000));
        Assert.True(felt.g > felt.r + 15, $"no felt around the page: {felt}");
    }

    [WindowFact]
    public void The_sequence_page_shows_a_row_of_green_chips_at_1920_by_1080()
    {
        var img = Shot(1920, 1080, 5);
        var green = Palette.Team[1];
        // Palette channels run from 0 to 1 and pixels from 0 to 255, hence the scaling; each
        // channel may be off by less than 40.
        var chips = PictureShare(img, c => Math.Abs(c.r - green.r * 255) < 40 && Math.Abs(c.g - green.g * 255) < 40 && Math.Abs(c.b - green.b * 255) < 40);
        // Three percent of 899 samples means at least 27 hits.
        Assert.True(chips > 0.03f, $"{chips:P1} of the picture is team green");
        Assert.True(PictureShare(img, c => c.r > 220 && c.g > 215 && c.b > 200) < 0.3f, "the board page is shown instead");
    }
}
