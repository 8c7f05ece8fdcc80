/*
 * These tests check when queued prompts open: only once no dialog, registered screen part or ad
 * card is in front, and one after another. A prompt is a function that returns the node it opened,
 * or null if it had nothing to show, and the queue uses that node to know when the next may
 * follow. The tests put something in front, step frames, and compare what has been shown at each
 * stage.
 */
using QuillonFamilyGames;
using Velkarn.Platform;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Ui;

public class PromptQueueTests
{
    [Fact]
    public void Prompts_wait_for_the_dialog_the_screen_part_and_each_other_then_show_in_order()
    {
        using var ui = new UiFixture();
        var queue = PromptQueue.OnScreen()!;
        bool panelOpen = true;
        // The queue calls this condition again later, so changing the captured panelOpen is enough
        // to release it.
        queue.AddInFront(() => panelOpen);
        var shown = new List<string>();
        Node? Open(string text)
        {
            shown.Add(text);
            return ui.fx.ShowDialog(text, () => { }, null, false);
        }

        var asked = ui.fx.ShowDialog("Do you want to buy this booster?", () => { }, () => { }, false)!;
        var booster = ui.fx.ShowBoosterDialog("Use a joker?", 0, () => { }, () => { })!;
        queue.Add(() => Open("first"));
        queue.Add(() => null);                      // had nothing to show: does not hold the next one
        queue.Add(() => Open("second"));
        ui.host.Step(0.5f);
        Assert.Empty(shown);

        ui.fx.CloseDialog(asked);
        ui.host.Step(0.5f);
        Assert.Empty(shown);                        // the booster dialog is still open
        ui.Press(booster, "NO Button");
        ui.host.Step(0.5f);
        Assert.Empty(shown);                        // the screen's panel is still in front

        panelOpen = false;
        // A single frame is enough once nothing is in front.
        ui.host.StepFrames(1);
        Assert.Equal(["first"], shown);
        ui.host.Step(0.5f);
        Assert.Equal(["first"], shown);             // the second waits for the first to close

        ui.fx.CloseDialog();
        ui.host.Step(0.5f);
        Assert.Equal(["first", "second"], shown);
        // The second dialog is still open here, so Waiting counts only prompts that have not been
        // shown.
        Assert.Equal(0, queue.Waiting);
    }

    [Fact]
    public void A_clear_screen_shows_a_prompt_at_once_and_a_screen_change_drops_the_ones_still_waiting()
    {
        using var ui = new UiFixture();
        int shown = 0;
        PromptQueue.OnScreen()!.Add(() => { shown++; return null; });
        // No frame is stepped in between: with a clear screen, Add runs the prompt before it
        // returns.
        Assert.Equal(1, shown);

        ui.fx.ShowDialog("In front", () => { }, null, false);
        PromptQueue.OnScreen()!.Add(() => { shown++; return null; });
        // The open dialog holds the second prompt back, and loading the other scene discards it,
        // so the count stays at 1.
        ui.host.LoadScene(UiFixture.OtherScene);
        ui.host.Step(1f);
        Assert.Equal(1, shown);
        Assert.Equal(0, PromptQueue.OnScreen()!.Waiting);
    }

    [Fact]
    public void Back_on_the_menu_from_a_match_the_ratings_request_waits_until_the_interstitial_card_is_closed()
    {
        using var f = new MenuFixture(open: false);
        // The ad objects live for the whole run, ready before the menu opens.
        GameAdManager.Install();
        f.Host.StepFrames(2);
        LocalVariable.isSinglePlayer = true;                 // back from a match: an interstitial is asked for
        LocalVariable.ShowAds = true;
        RewardsAndStats.GlobalStats.GamePlayed = 5;          // and a rating request is due
        LocalVariable.getMessage_Response.ratingsWinStreak = 0;
        f.Host.LoadScene(MainScene.Name);
        Node? Ratings() => f.Host.Find(MenuFixture.Canvas + "/RatingsDialog");
        f.Host.StepFrames(2);
        Assert.True(GameAdManager.isAdOnScreen);
        Assert.Null(Ratings());
        // The level is recorded as 5, the games played, although the dialog itself is still
        // waiting.
        Assert.Equal(5, LocalPlayer.ratingsDisplayedLevel);

        // Outlasting the countdown does not release the prompt; the card must be closed by its
        // button.
        f.Host.Step(AppSettings.AdCountdownSeconds + 0.2f);
        Assert.Null(Ratings());
        f.Host.Click(MenuFixture.Canvas + "/" + AdCardBuilder.RootName + "/Card/CloseButton");
        f.Host.StepFrames(2);

        Assert.False(GameAdManager.isAdOnScreen);
        Assert.NotNull(Ratings());
    }
}
