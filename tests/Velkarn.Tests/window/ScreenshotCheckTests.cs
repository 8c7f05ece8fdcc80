/*
 * Checks the tools behind the screenshot tests without opening a window. Table paints a simple
 * picture of the board at the showcase's own layout positions, and its switches leave out one
 * feature at a time. The checker must accept the full picture and name the feature that is missing
 * from the others. A separate test sends known pixels through TinyPng and back through the PNG
 * reader.
 */
using System.Numerics;
using Velkarn.Art;
using Velkarn.Screens;

namespace Velkarn.Tests.Window;

/// <summary>The screenshot checker must reject pictures that lack what the table shows.</summary>
public class ScreenshotCheckTests
{
    const int W = 1280, H = 720;

    [Fact]
    public void A_painted_table_passes_and_each_missing_piece_is_named()
    {
        // The complete picture must pass first, otherwise the complaints below would prove nothing
        // about the piece removed.
        Assert.Empty(ShowcaseScreenshotCheck.Problems(Table()));

        var noFelt = ShowcaseScreenshotCheck.Problems(Table(background: (40, 40, 40)));
        Assert.Contains(noFelt, p => p.Contains("felt"));

        // Without the grid the board is painted in the card colour, so the gaps between cells turn
        // light.
        var whiteBoard = ShowcaseScreenshotCheck.Problems(Table(grid: false));
        Assert.Contains(whiteBoard, p => p.Contains("no grid"));

        var noChips = ShowcaseScreenshotCheck.Problems(Table(chips: false));
        Assert.Equal(4, noChips.Count(p => p.StartsWith("team colour")));
    }

    [Fact]
    public void A_blank_picture_fails_on_every_count()
    {
        var blank = new PngImage(W, H, new byte[W * H * 4]);
        var problems = ShowcaseScreenshotCheck.Problems(blank);
        Assert.Contains(problems, p => p.Contains("felt"));
        Assert.Contains(problems, p => p.Contains("card cells"));
        Assert.Contains(problems, p => p.Contains("corner"));
    }

    [Fact]
    public void Png_reader_undoes_every_row_filter()
    {
        const int w = 4, h = 5; // one row per filter type 0..4
        var rgb = new byte[w * h * 3];
        // The steps of 37 wrap at 251, giving 0, 37, 74 up to 222 and then 8. Such jumps make the
        // filtered differences wrap around a byte too.
        for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 37 % 251);
        var img = PngImage.Decode(TinyPng.EncodeRgb(w, h, rgb));
        Assert.Equal((w, h), (img.Width, img.Height));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 3;
                Assert.Equal((rgb[i], rgb[i + 1], rgb[i + 2]), img[x, y]);
            }
    }

    /// <summary>Paints a stand-in for the table at the showcase's layout positions.</summary>
    static PngImage Table((byte, byte, byte)? background = null, bool grid = true, bool chips = true)
    {
        var px = new byte[W * H * 4];
        // Only the picture's size matters for the fit, so it can be computed while the pixels are
        // still unpainted.
        var fit = ShowcaseScreenshotCheck.FitFor(new PngImage(W, H, px));
        void Fill(Vector2 from, Vector2 to, (byte r, byte g, byte b) c)
        {
            // The end is exclusive and the range is cut to the picture, so a rectangle may reach
            // past the border.
            for (int y = Math.Max(0, (int)from.Y); y < Math.Min(H, (int)to.Y); y++)
                for (int x = Math.Max(0, (int)from.X); x < Math.Min(W, (int)to.X); x++)
                {
                    int i = (y * W + x) * 4;
                    (px[i], px[i + 1], px[i + 2], px[i + 3]) = (c.r, c.g, c.b, 255);
                }
        }
        // Later fills cover earlier ones, so the order must stay felt, board, cells, chips.
        Fill(Vector2.Zero, new Vector2(W, H), background ?? (30, 107, 58));
        var area = ShowcaseLayout.BoardArea;
        Fill(fit.ReferenceToScreen(area.Position), fit.ReferenceToScreen(area.Position + area.Size), grid ? ((byte)15, (byte)40, (byte)20) : ((byte)250, (byte)248, (byte)240));
        for (int row = 0; row < 10; row++)
            for (int col = 0; col < 10; col++)
            {
                var c = ShowcaseLayout.CellCentre(row, col);
                var half = new Vector2(ShowcaseLayout.CardSize / 2);
                bool corner = (row is 0 or 9) && (col is 0 or 9);
                Fill(fit.ReferenceToScreen(c - half), fit.ReferenceToScreen(c + half), corner ? ((byte)226, (byte)179, (byte)60) : ((byte)250, (byte)248, (byte)240));
                // Ten columns taken modulo 4 give teams 0 and 1 three chips each, and teams 2 and
                // 3 two each.
                if (chips && row == 5)
                {
                    var t = Palette.Team[col % 4];
                    var chip = ((byte)(t.r * 255), (byte)(t.g * 255), (byte)(t.b * 255));
                    // The chip starts a quarter of a card left of the centre. The checker samples
                    // the face between 0.44 and 0.37 of a card to the left, so a chip does not
                    // spoil that reading.
                    Fill(fit.ReferenceToScreen(c - half * 0.5f), fit.ReferenceToScreen(c + half * 0.6f), chip);
                }
            }
        return new PngImage(W, H, px);
    }
}
