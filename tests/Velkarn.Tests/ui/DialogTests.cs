/*
 * Checks the dialogs and toasts of the shared presenter: which buttons show, which action runs,
 * and when a dialog leaves the list and the screen. UiFixture supplies the presenter, a canvas, a
 * log and a host whose clock is stepped by hand. A test opens a dialog, presses a button or calls
 * CloseDialog, then steps time, because an answer's action runs at once while the dialog shrinks
 * and is destroyed later. Normal dialogs are tracked in dialogList; booster and rating dialogs and
 * toasts are not.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Ui;

public class DialogTests : IDisposable
{
    /// <summary>
    /// Made anew for each test case, since xUnit creates a new instance of the class every time,
    /// and disposed after it.
    /// </summary>
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    [Theory]
    [InlineData(true, true, true, false)]
    [InlineData(false, false, false, true)]
    public void The_no_action_decides_between_yes_no_and_ok(bool withNo, bool yes, bool no, bool ok)
    {
        // Passing null as the no action is what turns a YES/NO question into a single OK.
        var dialog = ui.fx.ShowDialog("Leave?", () => { }, withNo ? () => { } : null)!;
        Assert.Equal(yes, ui.Button(dialog, "YES Button")!.activeSelf);
        Assert.Equal(no, ui.Button(dialog, "NO Button")!.activeSelf);
        Assert.Equal(ok, ui.Button(dialog, "OK Button")!.activeSelf);
        // The countdown stays hidden unless autoRejctEnable is passed.
        Assert.False(ui.Button(dialog, "Timmer")!.activeSelf);
        Assert.Equal("Leave?", dialog.GetChild(0).Find("Text")!.GetComponent<Text>()!.text);
        Assert.Same(ui.canvas, dialog.parent);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_message_shows_nothing(string? message)
    {
        // Counted beforehand, so a node left behind by any of the three calls would show.
        int children = ui.canvas.childCount;
        Assert.Null(ui.fx.ShowDialog(message, () => { }, () => { }));
        Assert.Null(ui.fx.ShowBoosterDialog(message, 0, () => { }));
        ui.fx.ShowToast(message, 2f, null);
        Assert.Empty(ui.fx.dialogList);
        Assert.Equal(children, ui.canvas.childCount);
    }

    [Fact]
    public void The_panel_grows_in_a_quarter_second_and_shrinks_away_in_a_fifth_after_ok()
    {
        int yes = 0;
        var dialog = ui.fx.ShowDialog("Saved.", () => yes++)!;
        var panel = dialog.GetChild(0);
        // Only the panel, the dialog's first child, is scaled; it starts at nothing.
        Assert.Equal(0f, panel.localScale.X);
        ui.host.Step(0.25f);
        Assert.Equal(1f, panel.localScale.X);

        ui.Press(dialog, "OK Button");
        ui.Press(dialog, "OK Button"); // a second press while closing is spent
        Assert.Equal(1, yes);
        Assert.True(ui.fx.isDialogOpen()); // still listed while it shrinks
        ui.host.Step(0.1f);
        Assert.InRange(panel.localScale.X, 0.01f, 0.99f);
        // Together with the step before, 0.25 s have passed, just over the fifth of a second that
        // closing takes.
        ui.host.Step(0.15f);
        Assert.True(dialog.isDestroyed);
        Assert.Empty(ui.fx.dialogList);
        Assert.False(ui.fx.isDialogOpen());
    }

    [Theory]
    [InlineData("YES Button", true, "yes")]
    [InlineData("NO Button", true, "no")]
    [InlineData("OK Button", false, "yes")]
    public void Each_answer_button_clicks_runs_its_action_and_closes_the_dialog(string button, bool withNo, string ran)
    {
        var calls = new List<string>();
        var dialog = ui.fx.ShowDialog("Leave?", () => calls.Add("yes"), withNo ? () => calls.Add("no") : null)!;
        // Sound sources stand in the same order as the clips, so the index of the "button" clip
        // finds its source.
        var click = ui.fx.sourceList[ui.fx.audioClips!.FindIndex(c => c.name == "button")];
        Assert.False(click.isPlaying);

        ui.Press(dialog, button);
        Assert.True(click.isPlaying);
        // The action has run before any time is stepped; OK runs the yes action.
        Assert.Equal([ran], calls);
        ui.host.Step(0.3f);
        Assert.True(dialog.isDestroyed);
        Assert.Empty(ui.fx.dialogList);
    }

    [Fact]
    public void A_closing_dialog_is_hidden_while_still_listed_and_unlisted_before_it_is_destroyed()
    {
        var dialog = ui.fx.ShowDialog("Saved.", () => { })!;
        // Sits on the dialog itself, so its callbacks fire at the moments the dialog is hidden and
        // destroyed.
        var watcher = dialog.AddComponent<ListWatcher>();
        ui.host.Step(0.3f);

        ui.Press(dialog, "OK Button");
        ui.host.Step(0.3f);
        Assert.True(dialog.isDestroyed);
        // The entry has to be removed between the two events: still listed when hidden, gone from
        // the list when destroyed.
        Assert.Equal(["hidden: listed", "destroyed: unlisted"], watcher.seen);
    }

    /// <summary>Notes, as the dialog goes, whether the presenter still lists it.</summary>
    sealed class ListWatcher : Behaviour
    {
        public readonly List<string> seen = [];
        /// <summary>
        /// Looks the dialog up at the moment of the callback, by node identity.
        /// </summary>
        string Listed() => GeneralFX.instance!.dialogList.Any(e => e.dialog == node) ? "listed" : "unlisted";
        public override void OnDisable() => seen.Add("hidden: " + Listed());
        public override void OnDestroy() => seen.Add("destroyed: " + Listed());
    }

    [Fact]
    public void A_closing_that_runs_on_the_presenter_outlives_a_screen_change()
    {
        ui.canvas.SetActive(false); // no canvas: the dialog sits under the presenter, which survives the swap
        int yes = 0;
        var dialog = ui.fx.ShowDialog("Saved.", () => yes++)!;
        ui.host.Step(0.3f);

        ui.Press(dialog, "OK Button");
        // Two frames into the shrinking, so the scene changes while the closing is still running.
        ui.host.StepFrames(2);
        ui.host.LoadScene(UiFixture.OtherScene);
        ui.host.Step(0.3f);
        Assert.Contains("Animation Stopped Manually", ui.log);
        Assert.Equal(1, yes);
        Assert.True(dialog.isDestroyed);
        Assert.Empty(ui.fx.dialogList);
    }

    [Fact]
    public void Back_closes_only_the_newest_dialog_running_its_no_action_or_else_its_yes_action()
    {
        var calls = new List<string>();
        var older = ui.fx.ShowDialog("Older", () => calls.Add("older yes"), () => calls.Add("older no"))!;
        var newer = ui.fx.ShowDialog("Newer", () => calls.Add("newer yes"))!;

        ui.fx.CloseDialog(); // what a back-key handler calls
        ui.fx.CloseDialog(); // pressed again while the newest is still shrinking: nothing more happens
        ui.host.Step(0.3f);
        // The newer dialog has no no action, so back falls back to its yes action. The second call
        // did not pass through to the older one.
        Assert.Equal(["newer yes"], calls);
        Assert.True(newer.isDestroyed);
        Assert.False(older.isDestroyed);

        ui.fx.CloseDialog();
        ui.host.Step(0.3f);
        Assert.Equal(["newer yes", "older no"], calls);
        Assert.True(older.isDestroyed);
        Assert.Empty(ui.fx.dialogList);
    }

    [Fact]
    public void The_dimmer_keeps_clicks_from_the_screen_under_an_open_dialog()
    {
        int clicks = 0;
        // Placed well off the centre, so the click meets the dimmer and not the dialog's panel.
        var under = new Node("Under", ui.canvas) { sizeDelta = new System.Numerics.Vector2(300, 120), anchoredPosition = new System.Numerics.Vector2(-700, 400) };
        under.AddComponent<Image>();
        under.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var at = under.worldRect.Center;

        var dialog = ui.fx.ShowDialog("Busy", () => { })!;
        ui.host.Step(0.3f);
        ui.host.ClickAt(at);
        Assert.Equal(0, clicks);

        ui.Press(dialog, "OK Button");
        ui.host.Step(0.3f);
        ui.host.ClickAt(at);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Dialogs_destroyed_by_their_owner_are_skipped()
    {
        var calls = new List<string>();
        var first = ui.fx.ShowDialog("First", () => calls.Add("first"))!;
        var second = ui.fx.ShowDialog("Second", () => calls.Add("second"))!;
        // Destroyed directly instead of closed, so its action must not run, and the next
        // CloseDialog must pass over it to the first dialog.
        Node.Destroy(second);
        ui.host.StepFrames(1);

        ui.fx.CloseDialog();
        ui.host.Step(0.3f);
        Assert.Equal(["first"], calls);
        Assert.True(first.isDestroyed);

        var third = ui.fx.ShowDialog("Third", () => calls.Add("third"))!;
        Node.Destroy(third);
        ui.host.StepFrames(1);
        Assert.NotEmpty(ui.fx.dialogList); // the entry stays, but nothing is open
        Assert.False(ui.fx.isDialogOpen());
        ui.fx.CloseDialog();
        // With only a dead entry in the list, closing runs nothing, and the earlier call is still
        // the only one recorded.
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void An_action_that_opens_a_dialog_puts_it_above_the_closing_one()
    {
        Node? next = null;
        // The second dialog opens inside the first one's yes action, while the first is still on
        // screen.
        var first = ui.fx.ShowDialog("Play again?", () => next = ui.fx.ShowDialog("Good luck!", () => { }), () => { })!;
        ui.Press(first, "YES Button");
        Assert.NotNull(next);
        // A later sibling is drawn on top, so the new dialog is not hidden behind the closing one.
        Assert.True(next!.GetSiblingIndex() > first.GetSiblingIndex());
        ui.host.Step(0.3f);
        Assert.True(first.isDestroyed);
        Assert.False(next.isDestroyed);
        Assert.Single(ui.fx.dialogList);
    }

    [Fact]
    public void The_countdown_counts_down_in_real_time_then_runs_the_no_action_once_and_closes()
    {
        int no = 0;
        Time.timeScale = 0f; // the countdown ignores the game's time scale
        var dialog = ui.fx.ShowDialog("Still there?", () => { }, () => no++, autoRejctEnable: true)!;
        var timer = ui.Button(dialog, "Timmer")!;
        Assert.True(timer.activeSelf);
        var label = timer.GetChild(0).GetComponent<Text>()!;
        // Starts with the label as first shown, so five steps of one second give six readings, "5"
        // to "0".
        var seen = new List<string> { label.text };
        for (int s = 0; s < 5; s++)
        {
            ui.host.Step(1f);
            seen.Add(label.text);
        }
        Assert.Equal(["5", "4", "3", "2", "1", "0"], seen);
        // Showing "0" does not end it yet: the no action runs when that last second is over, in
        // the sixth.
        Assert.Equal(0, no);
        // The time scale is static and would otherwise stay at 0 for later tests.
        Time.timeScale = 1f;
        ui.host.Step(1.05f);
        Assert.Equal(1, no);
        ui.host.Step(0.3f);
        Assert.True(dialog.isDestroyed);
        // Further time must not run the action again.
        ui.host.Step(2f);
        Assert.Equal(1, no);
    }

    [Theory]
    [InlineData("yes", 1, 0)]
    [InlineData("no", 0, 1)]
    [InlineData("back", 0, 1)]
    [InlineData("owner destroys", 0, 0)]
    public void A_dialog_that_ends_before_its_countdown_stops_it(string ending, int yesRuns, int noRuns)
    {
        int yes = 0, no = 0;
        var dialog = ui.fx.ShowDialog("Still there?", () => yes++, () => no++, autoRejctEnable: true)!;
        // Two seconds into the countdown, so it is running when the dialog ends.
        ui.host.Step(2f);
        switch (ending)
        {
            case "yes": ui.Press(dialog, "YES Button"); break;
            case "no": ui.Press(dialog, "NO Button"); break;
            case "back": ui.fx.CloseDialog(); break;
            default: Node.Destroy(dialog); break;
        }
        // Longer than the rest of the countdown, so one that was not stopped would run the no
        // action and show in the counts.
        ui.host.Step(6f);
        Assert.Equal((yesRuns, noRuns), (yes, no));
        Assert.True(dialog.isDestroyed);
        Assert.False(ui.fx.isDialogOpen());
    }

    [Fact]
    public void A_toast_lets_clicks_through_and_shows_its_pill_near_the_bottom_of_its_parent()
    {
        int clicks = 0;
        ui.fx.ShowToast("Please wait for your turn.", 2f, null);
        // The pill is the toast's first child; its place is taken now for the click further down.
        var pill = ui.canvas.children.Single(n => n.name == "Toast").GetChild(0).worldRect;
        // A control that comes up under a toast already showing still takes the click.
        var under = new Node("Under", ui.canvas) { sizeDelta = new System.Numerics.Vector2(1600, 400), anchoredPosition = new System.Numerics.Vector2(0, 340) };
        under.AddComponent<Image>();
        under.AddComponent<Button>().onClick.AddListener(() => clicks++);
        var parent = ui.canvas.worldRect;
        // The gap between the pill's lower edge and its parent's, where Y grows downwards: from 0
        // to 150 units.
        Assert.InRange(parent.Position.Y + parent.Size.Y - (pill.Position.Y + pill.Size.Y), 0f, 150f);
        Assert.InRange(pill.Center.X, parent.Center.X - 1f, parent.Center.X + 1f);

        ui.host.ClickAt(pill.Center);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Without_a_canvas_dialogs_and_toasts_go_under_the_presenter()
    {
        // An inactive canvas counts as none, so the presenter's own node becomes the parent.
        ui.canvas.SetActive(false);
        var dialog = ui.fx.ShowDialog("Hello", () => { })!;
        Assert.Same(ui.fx.node, dialog.parent);
        ui.fx.ShowToast("Toast", 2f, null);
        Assert.Contains(ui.fx.node.children, n => n.name == "Toast");
    }

    [Fact]
    public void Booster_and_rating_dialogs_stay_out_of_the_list_and_close_as_a_whole()
    {
        int yes = 0;
        // The 1 selects the icon from BoosterIcons, and the null no action leaves only OK, as in a
        // normal dialog.
        var booster = ui.fx.ShowBoosterDialog("Use a hint?", 1, () => yes++, null)!;
        var rating = ui.fx.showRatingsDialog()!;
        Assert.Empty(ui.fx.dialogList);
        Assert.False(ui.fx.isDialogOpen());
        Assert.Equal(ui.fx.BoosterIcons[1], booster.GetChild(0).Find("BoosterIcon")!.GetComponent<Image>()!.sprite);
        Assert.True(ui.Button(booster, "OK Button")!.activeSelf);
        Assert.False(ui.Button(booster, "NO Button")!.activeSelf);

        ui.host.Step(0.25f);
        // Here the dialog's own node is scaled, not a panel inside it.
        Assert.Equal(1f, booster.localScale.X);
        Assert.Equal(1f, rating.localScale.X);

        ui.Press(booster, "OK Button");
        // The second press falls in the closing and must not run the action again.
        ui.Press(booster, "OK Button");
        Assert.Equal(1, yes);
        Assert.DoesNotContain(ui.fx.sourceList, s => s.isPlaying); // booster buttons make no sound
        ui.host.Step(0.1f);
        Assert.InRange(booster.localScale.X, 0.01f, 0.99f);
        ui.host.Step(0.15f);
        Assert.True(booster.isDestroyed);
    }

    [Fact]
    public void Toasts_show_under_their_parent_side_by_side_and_go_after_their_time()
    {
        var holder = new Node("Notices", ui.canvas);
        // One toast gets its own parent and the other null, which puts it on the canvas.
        ui.fx.ShowToast("Please wait for your turn.", 2f, holder);
        ui.fx.ShowToast("25 coins added", 3f, null);
        var first = Assert.Single(holder.children);
        var second = ui.canvas.children.Single(n => n.name == "Toast");
        Assert.Equal("Please wait for your turn.", first.GetChild(0).GetComponentInChildren<Text>()!.text);
        Assert.Equal(System.Numerics.Vector3.Zero, first.localPosition);
        Assert.Equal(System.Numerics.Vector3.One, first.localScale);

        // The first toast lasts 2 s, so it is still there at 1.9 s and gone at 2.1 s; the second
        // lasts 3 s and is gone at 3.1 s.
        ui.host.Step(1.9f);
        Assert.False(first.isDestroyed);
        ui.host.Step(0.2f);
        Assert.True(first.isDestroyed);
        Assert.False(second.isDestroyed);
        ui.host.Step(1f);
        Assert.True(second.isDestroyed);
    }
}
