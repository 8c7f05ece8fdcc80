/*
 * Walks through the tutorial scene by button clicks and the back key, and checks the page shown,
 * the questions asked and whether the menu is loaded. Open loads the scene and returns its
 * Tutorial, Click presses a button on its canvas, and ProfileFixture supplies the host, the open
 * dialog texts and a count of menu loads. Time is stepped by hand, so a test has to step past a
 * dialog's opening and closing before it relies on the result.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Rewards;

public class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no page, dialog or menu
    /// count carries over.
    /// </summary>
    readonly ProfileFixture f = new();
    public void Dispose() => f.Dispose();

    /// <summary>
    /// Tutorial.instance is read only after the load, because it belongs to the scene just opened.
    /// </summary>
    Tutorial Open()
    {
        f.host.LoadScene(TutorialScene.Name);
        return Tutorial.instance!;
    }

    void Click(string button) => f.host.Click(TutorialLayoutBuilder.CanvasName + "/" + button);

    /// <summary>
    /// Gives -1 when no page is active. It finds only the first active page, so tests count the
    /// active ones as well.
    /// </summary>
    int ShownPage(Tutorial t) => t.Steps.FindIndex(s => s.activeSelf);

    [Fact]
    public void Pages_turn_one_at_a_time_and_previous_shows_only_after_the_first()
    {
        var t = Open();
        Assert.True(t.Steps.Count >= 7);
        Assert.Equal(1, t.Steps.Count(s => s.activeSelf));
        Assert.Equal(0, ShownPage(t));
        Assert.False(f.host.IsActive(TutorialLayoutBuilder.CanvasName + "/Previous Button"));

        Click("Next Button");
        Click("Next Button");
        Assert.Equal((2, 2, 1), (t.stepIndex, ShownPage(t), t.Steps.Count(s => s.activeSelf)));
        // The label counts from 1, so page index 2 reads "3 / " and the total.
        Assert.Equal("3 / " + t.Steps.Count, t.PageText!.text);
        Click("Previous Button");
        Click("Previous Button");
        Assert.Equal(0, ShownPage(t));
        Assert.False(f.host.IsActive(TutorialLayoutBuilder.CanvasName + "/Previous Button"));
    }

    [Fact]
    public void Finishing_asks_once_and_its_yes_returns_to_the_menu()
    {
        var t = Open();
        Assert.Equal("NEXT", t.NextText!.text);
        // One click fewer than there are pages: seven pages take six clicks to reach the last,
        // where NEXT becomes FINISH.
        for (int i = 1; i < t.Steps.Count; i++) Click("Next Button");
        Assert.Equal("FINISH", t.NextText.text);
        Click("Next Button");
        t.onClickNext(); // under the open question the page controls are covered; the call itself must not ask twice
        Assert.True(t.isCompleted);
        Assert.Equal([Tutorial.CompletedText], f.DialogTexts());

        // Lets the dialog finish growing before its button is clicked by position.
        f.host.Step(0.3f);
        f.host.Click(t.popup!.path + "/Panel/OK Button");
        f.host.Step(0.5f);
        Assert.Equal(1, f.menuLoads);
    }

    [Fact]
    public void The_back_key_after_finishing_returns_to_the_menu_at_once()
    {
        var t = Open();
        // As many clicks as pages: the last one finishes the tutorial instead of turning a page.
        for (int i = 0; i < t.Steps.Count; i++) Click("Next Button");
        Assert.True(t.isCompleted);
        f.host.PressBack();
        f.host.StepFrames(1);
        // The completion question is still open, yet back leaves without an answer to it.
        Assert.Equal(1, f.menuLoads);
    }

    [Fact]
    public void The_back_key_asks_to_skip_and_a_second_back_only_closes_the_question()
    {
        var t = Open();
        f.host.PressBack();
        Assert.Equal([Tutorial.SkipText], f.DialogTexts());

        f.host.PressBack();
        // Time for the question to shrink away; only then are its text and the popup reference
        // gone.
        f.host.Step(0.5f);
        Assert.Empty(f.DialogTexts());
        Assert.Null(t.popup);
        Assert.Equal(0, f.menuLoads);
        Assert.Equal(TutorialScene.Name, SceneManager.GetActiveScene().name);

        f.host.PressBack(); // and the next one asks again
        Assert.Equal([Tutorial.SkipText], f.DialogTexts());
    }

    [Theory]
    [InlineData("YES Button", 1)]
    [InlineData("NO Button", 0)]
    public void Skip_leaves_only_on_yes(string answer, int loads)
    {
        var t = Open();
        Click("Skip Button");
        // Called directly, because the open question covers the Skip button and a click would not
        // reach it.
        t.onClickSkip(); // the question is already open: not a second one
        Assert.Single(f.DialogTexts());
        f.host.Step(0.3f);
        f.host.Click(t.popup!.path + "/Panel/" + answer);
        f.host.Step(0.5f);
        Assert.Equal(loads, f.menuLoads);
        Assert.Empty(f.DialogTexts());
    }
}
