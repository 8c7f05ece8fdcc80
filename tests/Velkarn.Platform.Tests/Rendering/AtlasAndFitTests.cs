/*
 * Checks two pieces of arithmetic that need no running host: the shelf packer that places
 * rectangles on an atlas page, and the fit that maps the 1920 x 1080 reference layout to a window.
 * The packer is fed random sizes from a fixed seed until it refuses one, then the placements are
 * checked against the page and each other. The fit is checked from the rows of Fits, in both
 * directions.
 */
using System.Numerics;

namespace Velkarn.Platform.Tests.Rendering;

public class AtlasAndFitTests
{
    [Fact]
    public void ShelfPackingNeverOverlapsAndStaysOnThePage()
    {
        var page = new ShelfPacker();
        var placed = new List<RectF>();
        var random = new Random(3);
        while (true)
        {
            int w = random.Next(8, 300), h = random.Next(8, 300);
            if (!page.TryPlace(w, h, out int x, out int y)) break;
            placed.Add(new RectF(x, y, w, h));
        }
        // Guards the checks below, which would pass on an empty list if the packer refused at
        // once.
        Assert.True(placed.Count > 40);
        Assert.All(placed, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.Right <= AtlasPage.Size && r.Bottom <= AtlasPage.Size));
        for (int i = 0; i < placed.Count; i++)
        for (int j = i + 1; j < placed.Count; j++)
        {
            var a = placed[i];
            var b = placed[j];
            Assert.False(a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom, $"{a} overlaps {b}");
        }
        page.Reset();
        Assert.True(page.TryPlace(100, 100, out var x0, out var y0));
        Assert.Equal((0, 0), (x0, y0));
    }

    /// <summary>
    /// Match 0 fits the width: 1280 / 1920 = 2/3, so the layout is 720 high and (800 - 720) / 2 =
    /// 40 is left above. Match 1 fits the height, so the layout is about 1422 wide and the x offset
    /// is negative, about -71.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Fits => new()
    {
        // window w, h, match → scale, offset x, offset y
        { 1920, 1080, 0.5f, 1f, 0, 0 },
        { 1280, 720, 0.5f, 2f / 3f, 0, 0 },
        { 1280, 800, 0f, 2f / 3f, 0, 40 },
        { 1280, 800, 1f, 800f / 1080f, (1280 - 1920 * 800f / 1080f) / 2, 0 },
        { 1000, 1000, 0f, 1000f / 1920f, 0, (1000 - 1080 * 1000f / 1920f) / 2 },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void LayoutIsScaledByTheMatchRuleAndCentred(float w, float h, float match, float scale, float ox, float oy)
    {
        var fit = CanvasFit.Compute(new Vector2(w, h), new Vector2(1920, 1080), match);
        Assert.Equal(scale, fit.scale, 4);
        Assert.Equal(ox, fit.offset.X, 2);
        Assert.Equal(oy, fit.offset.Y, 2);
        var centre = fit.ReferenceToScreen(new Vector2(960, 540));
        Assert.Equal(new Vector2(w / 2, h / 2), centre);
        Assert.Equal(new Vector2(960, 540), fit.ScreenToReference(centre));
    }
}
