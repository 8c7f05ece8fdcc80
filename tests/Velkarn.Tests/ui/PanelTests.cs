/*
 * Checks the exit panel and the booster panel as PanelTemplates builds them. A test creates a
 * panel, hands it texts and actions through SetCallbacks or SetData, and then presses a button or
 * calls the handler behind it. The exit panel destroys itself after an answer, which is checked
 * one frame later. The booster panel only plays a sound and runs the given action.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

public class PanelTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    [Fact]
    public void An_exit_panel_moves_to_the_front_of_the_canvas_when_created()
    {
        new Node("Later", ui.canvas);
        var dialog = PanelTemplates.ExitDialog("Quit the game?");
        Assert.Same(ui.canvas, dialog.node.parent);
        // The last sibling is the one drawn on top.
        Assert.Equal(ui.canvas.childCount - 1, dialog.node.GetSiblingIndex());
        Assert.Equal(System.Numerics.Vector3.Zero, dialog.node.localPosition);
    }

    [Theory]
    [InlineData("yes", "yes", true)]
    [InlineData("no", "no", true)]
    [InlineData("maybe", "", false)]
    [InlineData(null, "", false)]
    public void The_exit_panel_runs_the_named_action_and_closes_or_ignores_other_names(string? pressed, string ran, bool closes)
    {
        var dialog = PanelTemplates.ExitDialog("Quit the game?");
        var calls = new List<string>();
        dialog.SetCallbacks(() => calls.Add("yes"), () => calls.Add("no"));
        dialog.OnButtonClick(pressed);
        ui.host.StepFrames(1);
        // Joining the calls gives an empty text when nothing ran and "yesyes" for a double run, so
        // one comparison covers both.
        Assert.Equal(ran, string.Concat(calls));
        Assert.Equal(closes, dialog.node.isDestroyed);
    }

    [Fact]
    public void The_one_button_exit_panel_shows_only_ok_where_yes_was()
    {
        var dialog = PanelTemplates.ExitDialog("Saved.");
        var root = dialog.node;
        // Read before SetCallbacks, which hides YES and NO (children 1 and 2) when given a single
        // action and leaves OK (child 3) at this height.
        float yesY = root.GetChild(1).localPosition.Y;
        int yes = 0;
        dialog.SetCallbacks(() => yes++);
        Assert.False(root.GetChild(1).activeSelf);
        Assert.False(root.GetChild(2).activeSelf);
        var ok = root.GetChild(3);
        Assert.True(ok.activeSelf);
        Assert.Equal(new System.Numerics.Vector2(0, yesY), new System.Numerics.Vector2(ok.localPosition.X, ok.localPosition.Y));

        ok.GetComponent<Button>()!.onClick.Invoke();
        ui.host.StepFrames(1);
        Assert.Equal(1, yes);
        Assert.True(root.isDestroyed);
    }

    [Fact]
    public void A_no_press_without_a_no_action_still_closes_the_panel()
    {
        var dialog = PanelTemplates.ExitDialog("Quit?");
        dialog.SetCallbacks(() => { }, null);
        dialog.OnButtonClick("no");
        ui.host.StepFrames(1);
        Assert.True(dialog.node.isDestroyed);
    }

    [Theory]
    [InlineData("2", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_booster_panel_fills_its_widgets_and_hides_an_empty_usable_count(string? usable, bool usableShown)
    {
        var pop = PanelTemplates.BoosterPop();
        pop.SetData("Hint", "booster_hint", "Owned: 3", usable, "Shows the best card to play.", null, null);
        Assert.Equal("Hint", pop.titleText!.text);
        // The sprite is the picture's key as text, so it can be compared directly.
        Assert.Equal("booster_hint", pop.iconImage!.sprite);
        Assert.Equal("Owned: 3", pop.totalCntText!.text);
        Assert.Equal("Shows the best card to play.", pop.descriptionText!.text);
        // The whole container is switched off for an empty or null count, not just the text in it.
        Assert.Equal(usableShown, pop.usableContainer!.activeSelf);
    }

    [Fact]
    public void The_booster_panel_buttons_play_the_button_sound_and_run_their_actions()
    {
        var pop = PanelTemplates.BoosterPop();
        var calls = new List<string>();
        pop.SetData("Jocker", "booster_joker", "3", "1", "Wild card.", () => calls.Add("use"), () => calls.Add("close"));
        // Clip and source share an index, which is how the source for the button sound is found.
        var button = ui.fx.sourceList[ui.fx.audioClips!.FindIndex(c => c.name == "button")];

        // Goes through the wired buttons, found by path, rather than the handlers, so renaming a
        // widget in the template breaks this test.
        pop.node.Find("Panel/Use Button")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.True(button.isPlaying);
        pop.node.Find("Panel/Close Button")!.GetComponent<Button>()!.onClick.Invoke();
        Assert.Equal(["use", "close"], calls);

        // A second SetData replaces the earlier actions; if the old ones were kept, the count
        // would rise above 2.
        pop.SetData("Jocker", "booster_joker", "3", "1", "Wild card.", null, null);
        pop.OnClickUse(); // absent actions are skipped
        pop.OnClickClose();
        Assert.Equal(2, calls.Count);
    }
}
