/*
 * Checks which button gets a click when buttons overlap, are hidden, disabled, scaled, rotated or
 * covered by a modal. Build makes the same scene for each test, and a button adds its name to the
 * clicks list when it fires. Two routes are used: t.Click takes a path and throws with a reason
 * when the node cannot take the click, while t.ClickAt and queued InputFrames act as the mouse and
 * throw nothing on a miss. StepFrames consumes queued frames one at a time. Button positions count
 * from the screen centre at (960, 540).
 */
using System.Numerics;

namespace Velkarn.Platform.Tests.Widgets;

[Collection("engine")]
public class ClickTests
{
    /// <summary>Two overlapping buttons under a canvas, the second drawn on top; plus a hidden modal.</summary>
    static TestHost Build(List<string> clicks)
    {
        var t = TestHost.Start(() => SceneManager.RegisterScene("S", _ =>
        {
            var canvas = new Node("Canvas") { tag = "canvas" };
            canvas.AddComponent<CanvasScaler>();
            canvas.Stretch();
            // Buttons are 200 x 80, so Under spans x 860 to 1060 and Over 910 to 1110; Far, 1460
            // to 1660, touches neither.
            Button(canvas, "Under", new Vector2(0, 0), clicks);
            Button(canvas, "Over", new Vector2(50, 0), clicks);
            Button(canvas, "Far", new Vector2(600, 0), clicks);
            // Created after the three buttons, so it is drawn over them; its full-size Image
            // blocks raycasts once the modal is active.
            var modal = new Node("Modal", canvas);
            modal.Stretch();
            var dim = modal.AddComponent<Image>();
            dim.color = new Color(0, 0, 0, 0.5f);
            dim.blocksRaycasts = true;
            Button(modal, "Yes", new Vector2(0, 300), clicks);
            modal.SetActive(false);
        }));
        t.LoadScene("S");
        return t;
    }

    static void Button(Node parent, string name, Vector2 at, List<string> clicks)
    {
        var n = new Node(name, parent) { sizeDelta = new Vector2(200, 80), anchoredPosition = at };
        n.AddComponent<Image>();
        n.AddComponent<Button>().onClick.AddListener(() => clicks.Add(name));
        var label = new Node("Label", n);
        label.Stretch();
        label.AddComponent<Text>().text = name;
    }

    [Fact]
    public void TopmostButtonTakesTheClickAndACoveredOneCannotBeClicked()
    {
        var clicks = new List<string>();
        using var t = Build(clicks);
        t.Click("Canvas/Over");
        // Under's centre, x 960, lies inside Over, so the click is refused although part of Under
        // is uncovered.
        var e = Assert.Throws<InvalidOperationException>(() => t.Click("Canvas/Under"));
        // The quote is left open, so a path below Canvas/Over matches as well.
        Assert.Contains("covered by 'Canvas/Over", e.Message);

        // The real mouse path: press and release over the overlap goes to the top button only.
        t.ClickAt(new Vector2(960 + 20, 540));
        Assert.Equal(new[] { "Over", "Over" }, clicks);
    }

    [Theory]
    [InlineData("inactive", "is not active")]
    [InlineData("not interactable", "is not interactable")]
    [InlineData("disabled", "is disabled")]
    [InlineData("destroyed", "No node at")]
    public void UnclickableButtonsThrowAndIgnoreTheMouse(string state, string reason)
    {
        var clicks = new List<string>();
        using var t = Build(clicks);
        var far = t.Get("Canvas/Far");
        switch (state)
        {
            case "inactive": far.SetActive(false); break;
            case "not interactable": far.GetComponent<Button>()!.interactable = false; break;
            case "disabled": far.GetComponent<Button>()!.enabled = false; break;
            // The path lookup must fail at once, as no frame is stepped between Destroy and Click.
            case "destroyed": Node.Destroy(far); break;
        }
        var e = Assert.Throws<InvalidOperationException>(() => t.Click("Canvas/Far"));
        Assert.Contains(reason, e.Message);
        // This is Far's centre: the mouse route throws nothing and must add no click either.
        t.ClickAt(new Vector2(960 + 600, 540));
        Assert.Empty(clicks);
    }

    [Fact]
    public void OpenModalSwallowsClicksBehindItButItsOwnButtonsWork()
    {
        var clicks = new List<string>();
        using var t = Build(clicks);
        t.Get("Canvas/Modal").SetActive(true);

        var e = Assert.Throws<InvalidOperationException>(() => t.Click("Canvas/Far"));
        Assert.Contains("covered by 'Canvas/Modal'", e.Message);
        t.ClickAt(new Vector2(960 + 600, 540));
        t.Click("Canvas/Modal/Yes");
        Assert.Equal(new[] { "Yes" }, clicks);
    }

    [Fact]
    public void HoverAndPressFollowTheMouseForTheFeedbackDrawing()
    {
        var clicks = new List<string>();
        using var t = Build(clicks);
        var far = t.Get<Button>("Canvas/Far");
        var input = (ScriptedInput)t.host.input;
        var over = new System.Numerics.Vector2(960 + 600, 540);
        input.Enqueue(new InputFrame { mousePosition = over });
        t.StepFrames(1);
        Assert.True(far.isHovered);
        Assert.False(far.isPressed);

        var down = new InputFrame { mousePosition = over };
        // The press frame sets both arrays: down for the edge, held for the state that the next
        // frame carries on.
        down.buttonDown[0] = down.buttonHeld[0] = true;
        input.Enqueue(down);
        t.StepFrames(1);
        Assert.True(far.isPressed);

        far.interactable = false; // a widget that stops taking clicks shows no feedback
        var held = new InputFrame { mousePosition = over };
        held.buttonHeld[0] = true;
        input.Enqueue(held);
        t.StepFrames(1);
        Assert.False(far.isHovered);
        input.Enqueue(new InputFrame { mousePosition = new System.Numerics.Vector2(5, 5) });
        t.StepFrames(1);
        Assert.Empty(clicks);
    }

    [Fact]
    public void PressOnOneButtonReleasedOnAnotherIsNoClick()
    {
        var clicks = new List<string>();
        using var t = Build(clicks);
        var down = new InputFrame { mousePosition = new Vector2(960 + 600, 540) };
        down.buttonDown[0] = true;
        // x 1010 is inside Over, so the release does land on a button, only not on the one
        // pressed.
        var up = new InputFrame { mousePosition = new Vector2(960 + 50, 540) };
        up.buttonUp[0] = true;
        var input = (ScriptedInput)t.host.input;
        input.Enqueue(down);
        input.Enqueue(up);
        t.StepFrames(2);
        Assert.Empty(clicks);
    }

    [Fact]
    public void ScaledAndRotatedButtonsAreHitWhereTheyAreDrawn()
    {
        var clicks = new List<string>();
        using var t = Build(clicks);
        var far = t.Get("Canvas/Far");
        far.localScale = new Vector3(2, 2, 1);   // now 400 x 160 about its centre (1560, 540)
        // x 1740 is past the unscaled right edge of 1660 but inside the scaled one of 1760.
        t.ClickAt(new Vector2(1560 + 180, 540));
        far.localScale = Vector3.One;
        far.localRotation = 90;                    // now 80 wide, 200 tall
        // x 1650 would hit the unrotated button; rotated, it spans x 1520 to 1600 and y 440 to
        // 640.
        t.ClickAt(new Vector2(1560 + 90, 540));  // outside once rotated
        t.ClickAt(new Vector2(1560, 540 + 90));  // inside once rotated
        Assert.Equal(new[] { "Far", "Far" }, clicks);
    }

    [Fact]
    public void TextOverAButtonPassesTheClickOnUnlessItOptsOut()
    {
        var clicks = new List<string>();
        using var t = Build(clicks);
        var label = t.Get("Canvas/Far/Label");
        // Both clicks must reach Far: first with the label's Text as a raycast target, then with
        // the label node's own flag off.
        label.GetComponent<Text>()!.raycastTarget = true;
        t.Click("Canvas/Far");
        label.raycastTarget = false;
        t.Click("Canvas/Far");
        Assert.Equal(new[] { "Far", "Far" }, clicks);
        Assert.Equal("Far", t.TextOf("Canvas/Far"));
    }
}
