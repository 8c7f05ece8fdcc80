/*
 * Checks wheel scrolling of a ScrollRect and that rows outside its mask take no clicks. Build
 * places a 300 px viewport over 1000 px of rows, and Wheel queues one input frame at the
 * viewport's centre and steps it. The tests then compare scrollOffset, the content's position and
 * which rows accept a click.
 */
using System.Numerics;

namespace Velkarn.Platform.Tests.Widgets;

[Collection("engine")]
public class ScrollTests
{
    /// <summary>A 400 x 300 viewport at the screen centre holding ten 100 px rows.</summary>
    static TestHost Build(List<int> clicks)
    {
        var t = TestHost.Start(() => SceneManager.RegisterScene("S", _ =>
        {
            var view = new Node("History") { sizeDelta = new Vector2(400, 300) };
            view.AddComponent<RectMask>();
            var scroll = view.AddComponent<ScrollRect>();
            var content = new Node("Rows", view) { anchorMin = new Vector2(0, 0), anchorMax = new Vector2(1, 0), pivot = new Vector2(0.5f, 0), sizeDelta = new Vector2(0, 1000) };
            scroll.content = content;
            for (int i = 0; i < 10; i++)
            {
                // A for variable is shared by all closures; without this copy each row would
                // report 10.
                int row = i;
                var n = new Node("Row " + i, content) { anchorMin = new Vector2(0, 0), anchorMax = new Vector2(1, 0), pivot = new Vector2(0.5f, 0), sizeDelta = new Vector2(0, 100), anchoredPosition = new Vector2(0, i * 100) };
                n.AddComponent<Button>().onClick.AddListener(() => clicks.Add(row));
            }
        }));
        t.LoadScene("S");
        return t;
    }

    static void Wheel(TestHost t, float notches)
    {
        ((ScriptedInput)t.host.input).Enqueue(new InputFrame { mousePosition = new Vector2(960, 540), scroll = new Vector2(0, notches) });
        t.StepFrames(1);
    }

    [Fact]
    public void RowsOutsideTheViewportCannotBeClickedUntilScrolledIn()
    {
        var clicks = new List<int>();
        using var t = Build(clicks);
        // Rows 0 to 2 fill the viewport at offset 0; Row 5 starts at 500 px, past its 300 px
        // height.
        t.Click("History/Rows/Row 2");
        var e = Assert.Throws<InvalidOperationException>(() => t.Click("History/Rows/Row 5"));
        Assert.Contains("does not take clicks", e.Message);

        Wheel(t, -4); // down by 320 px
        Assert.Equal(320, t.Get<ScrollRect>("History").scrollOffset);
        // Offset 320 shows content from 320 to 620, so Row 5 (500 to 600) is in and Row 2 (200 to
        // 300) is out.
        t.Click("History/Rows/Row 5");
        Assert.Throws<InvalidOperationException>(() => t.Click("History/Rows/Row 2"));
        Assert.Equal(new[] { 2, 5 }, clicks);
    }

    [Theory]
    [InlineData(-100, 700)]
    [InlineData(100, 0)]
    [InlineData(-2, 160)]
    public void WheelScrollStopsAtTheEnds(float notches, float offset)
    {
        // A notch moves 80 px and the range ends at 1000 - 300 = 700, so -100 notches stop there
        // and -2 give 160.
        using var t = Build(new List<int>());
        Wheel(t, notches);
        var scroll = t.Get<ScrollRect>("History");
        Assert.Equal(offset, scroll.scrollOffset);
        Assert.Equal(540 - 150 - offset, t.Get("History/Rows").worldRect.Y, 3);
    }

    [Fact]
    public void WheelOutsideTheViewportDoesNotScroll()
    {
        using var t = Build(new List<int>());
        ((ScriptedInput)t.host.input).Enqueue(new InputFrame { mousePosition = new Vector2(100, 100), scroll = new Vector2(0, -3) });
        t.StepFrames(1);
        Assert.Equal(0, t.Get<ScrollRect>("History").scrollOffset);
    }
}
