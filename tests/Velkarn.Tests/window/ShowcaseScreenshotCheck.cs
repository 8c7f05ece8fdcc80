/*
 * Judges a screenshot by sampling colours at places known from the showcase layout. Problems is
 * the entry point: it computes the fit from layout to picture once, then checks felt, card cells,
 * gaps and team colours in turn, adding one text for each check that falls short. An empty list
 * means that the picture passed. The limits sit below the full counts, so a few covered or blurred
 * samples do not fail a good picture.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Platform;
using Velkarn.Screens;

namespace Velkarn.Tests.Window;

/// <summary>
/// Reads a screenshot of the showcase table and lists what is missing: the felt, the 10 x 10 grid of light
/// card cells with gold corners, and chips in each of the four team colours.
/// </summary>
public static class ShowcaseScreenshotCheck
{
    public static List<string> Problems(PngImage img)
    {
        var problems = new List<string>();
        var fit = FitFor(img);

        double felt = FeltShare(img);
        if (felt < 0.30) problems.Add($"felt green covers {felt:P0} of the picture, expected at least 30%");

        int light = 0, gold = 0;
        for (int row = 0; row < 10; row++)
            for (int col = 0; col < 10; col++)
            {
                var (r, g, b) = CellPatch(img, fit, row, col);
                bool corner = (row is 0 or 9) && (col is 0 or 9);
                // The braces matter: without them the else would belong to the inner if, and
                // ordinary cells would not be counted at all.
                if (corner) { if (IsGold(r, g, b)) gold++; }
                else if (IsCardFace(r, g, b)) light++;
            }
        if (light < 88) problems.Add($"{light} of 96 card cells look like card faces, expected at least 88");
        if (gold < 3) problems.Add($"{gold} of 4 corner cells look gold, expected at least 3");

        int darkGaps = 0;
        for (int row = 0; row < 10; row++)
            for (int col = 0; col < 9; col++)
            {
                // The point lies half a cell to the right of a card's centre, between it and its
                // neighbour. The last column has no neighbour on the right, so 10 rows of 9 give
                // 90 gaps.
                var c = ShowcaseLayout.CellCentre(row, col) + new Vector2(ShowcaseLayout.Cell / 2, ShowcaseLayout.CardSize * 0.25f);
                var (r, g, b) = Pixel(img, fit.ReferenceToScreen(c));
                if (Luma(r, g, b) < 150) darkGaps++;
            }
        if (darkGaps < 80) problems.Add($"{darkGaps} of 90 gaps between neighbouring cells are dark, expected at least 80 (no grid)");

        // Chips cover more pixels in a larger picture. At 1920 x 1080 the scale is 2.25, so the
        // limit of 250 grows to 562.5.
        double scale = img.Width * img.Height / (1280.0 * 720.0);
        for (int t = 0; t < Palette.Team.Length; t++)
        {
            int n = CountNear(img, Palette.Team[t], 30);
            if (n < 250 * scale) problems.Add($"team colour {t} appears on {n} pixels, expected at least {250 * scale:0}");
        }
        return problems;
    }

    /// <summary>The showcase fits its 1920 x 1080 layout by width, or by height on displays wider than 16:9.</summary>
    public static CanvasFit FitFor(PngImage img)
    {
        float aspect = img.Width / (float)img.Height;
        return CanvasFit.Compute(new Vector2(img.Width, img.Height), new Vector2(1920, 1080), aspect > 16f / 9f ? 1f : 0f);
    }

    /// <summary>Average colour of a strip on the card's left side, below the rank: plain face on every card.</summary>
    static (double r, double g, double b) CellPatch(PngImage img, CanvasFit fit, int row, int col)
    {
        var centre = ShowcaseLayout.CellCentre(row, col);
        float s = ShowcaseLayout.CardSize;
        var from = fit.ReferenceToScreen(centre + new Vector2(-s * 0.44f, s * 0.08f));
        var to = fit.ReferenceToScreen(centre + new Vector2(-s * 0.37f, s * 0.36f));
        double r = 0, g = 0, b = 0;
        int n = 0;
        // Both ends are included, so a strip narrower than a pixel still yields one sample.
        for (int y = (int)from.Y; y <= (int)to.Y; y++)
            for (int x = (int)from.X; x <= (int)to.X; x++)
            {
                var p = Pixel(img, new Vector2(x, y));
                r += p.r; g += p.g; b += p.b; n++;
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>
    /// Bright and nearly grey. (250, 248, 240) has a luma of about 248 and a spread of 10 and
    /// passes; the gold (226, 179, 60) has a luma of about 180 and a spread of 166 and fails.
    /// </summary>
    static bool IsCardFace(double r, double g, double b) =>
        Luma(r, g, b) > 200 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 45;

    static bool IsGold(double r, double g, double b) => r > 150 && g > 100 && b < 140 && r - b > 60;

    static double Luma(double r, double g, double b) => 0.299 * r + 0.587 * g + 0.114 * b;

    /// <summary>
    /// Looks at every second pixel in both directions, about a quarter of the picture, which is
    /// enough for a share.
    /// </summary>
    static double FeltShare(PngImage img)
    {
        long felt = 0, all = 0;
        for (int y = 0; y < img.Height; y += 2)
            for (int x = 0; x < img.Width; x += 2)
            {
                var (r, g, b) = img[x, y];
                // Green must lead red and blue, while the upper limits keep out light colours.
                // (30, 107, 58) counts as felt.
                if (g > r + 20 && g > b + 8 && g < 190 && r < 100) felt++;
                all++;
            }
        return felt / (double)all;
    }

    /// <summary>
    /// Counts pixels by straight-line distance in RGB, comparing squares to avoid a root. With a
    /// distance of 30 the limit is 900, so a difference of (20, 20, 10) is just included.
    /// </summary>
    static int CountNear(PngImage img, Color c, int distance)
    {
        int cr = (int)(c.r * 255), cg = (int)(c.g * 255), cb = (int)(c.b * 255), n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var (r, g, b) = img[x, y];
                int dr = r - cr, dg = g - cg, db = b - cb;
                if (dr * dr + dg * dg + db * db <= distance * distance) n++;
            }
        return n;
    }

    static (byte r, byte g, byte b) Pixel(PngImage img, Vector2 p)
    {
        int x = Math.Clamp((int)p.X, 0, img.Width - 1), y = Math.Clamp((int)p.Y, 0, img.Height - 1);
        return img[x, y];
    }
}
