/*
 * Checks how TextLayout breaks, shrinks and places text, without fonts or a window. Measure stands
 * in for a font and makes every width simple arithmetic, so the expected lines, sizes and
 * positions can be worked out by hand.
 */
namespace Velkarn.Platform.Tests.Rendering;

public class TextLayoutTests
{
    // Every character is half the font size wide.
    static float Measure(string s, float size) => s.Length * size * 0.5f;

    /// <summary>
    /// At size 20 a character is 10 wide, so a width of 100 holds ten. "one two" takes 70, and with
    /// " three" it would take 130, so it breaks there. A word of 210 is not split but gets its own
    /// line, and empty text still gives one line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100, true, new[] { "one two", "three" })]
    [InlineData("one two three", 100, false, new[] { "one two three" })]
    [InlineData("averyveryverylongword fits", 100, true, new[] { "averyveryverylongword", "fits" })]
    [InlineData("first\nsecond line", 1000, true, new[] { "first", "second line" })]
    [InlineData("", 100, true, new[] { "" })]
    public void BreaksAtSpacesToFitTheWidth(string text, float width, bool wrap, string[] lines)
    {
        var laid = TextLayout.Break(text, width, 20, wrap, Measure);
        Assert.Equal(lines, laid.lines);
        Assert.Equal(lines.Select(l => Measure(l, 20)), laid.widths);
    }

    [Fact]
    public void AutoFitShrinksUntilTheTextFitsButNotBelowTheMinimum()
    {
        var box = new RectF(0, 0, 200, 30);
        // The 18 characters are 9 times the size wide, so the width of 200 allows a size of about
        // 22. The check for more than 20 catches shrinking too far.
        var fitted = TextLayout.Fit("BOLD TEXT TOO LONG", box, 80, wrap: false, autoFit: true, minSize: 8, Measure);
        Assert.True(fitted.widths[0] <= 200.5f);
        Assert.True(fitted.size * TextLayout.LineSpacing <= 30.5f);
        Assert.True(fitted.size > 20);

        // Even at 12 the text is 108 wide in a box of 10: the minimum wins over fitting.
        var floor = TextLayout.Fit("BOLD TEXT TOO LONG", new RectF(0, 0, 10, 5), 80, false, true, 12, Measure);
        Assert.Equal(12, floor.size);
        var fixedSize = TextLayout.Fit("BOLD TEXT TOO LONG", box, 80, false, false, 8, Measure);
        Assert.Equal(80, fixedSize.size);
    }

    [Theory]
    [InlineData(TextAlign.UpperLeft, 0, 0)]
    [InlineData(TextAlign.MiddleCenter, 40, 40)]
    [InlineData(TextAlign.LowerRight, 80, 80)]
    [InlineData(TextAlign.Left, 0, 40)]
    [InlineData(TextAlign.Right, 80, 40)]
    public void AlignsTheLineInsideTheBox(TextAlign align, float x, float y)
    {
        // The box leaves 80 free each way (120 - 40 and 100 - 20), so centring gives 40. Plain
        // Left and Right are centred vertically.
        var laid = TextLayout.Break("abcd", 1000, 20, false, Measure); // 40 wide, 20 tall
        var at = TextLayout.LineOrigin(laid, 0, new RectF(0, 0, 120, 100), align);
        Assert.Equal(new System.Numerics.Vector2(x, y), at);
    }
}
