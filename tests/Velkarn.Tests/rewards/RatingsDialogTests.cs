/*
 * Drives the rating prompt through RatingsDialog.PromptIfDue by writing the static play counters,
 * then presses the prompt's buttons on the active canvas. GamesUntilPrompt measures how many games
 * pass before a prompt, and Answer presses a button and checks that the prompt is gone. Chaining
 * the two shows whether a choice allows or stops later prompts.
 */
using QuillonFamilyGames;
using Velkarn.Platform;

namespace Velkarn.Tests.Rewards;

public class RatingsDialogTests : IDisposable
{
    readonly ProfileFixture f = new();
    public void Dispose() => f.Dispose();

    Node? OpenPrompt() => f.fx.ActiveCanvas().children.FirstOrDefault(n => n.name == "RatingsDialog" && !n.isDestroyed);

    /// <summary>Plays games until the menu's rule prompts (or it has not after twenty); returns how many it took.</summary>
    int GamesUntilPrompt()
    {
        // The counter is raised before each ask and not reset here, so a second call goes on from
        // the total where the first one stopped.
        for (int played = 1; played <= 20; played++)
        {
            RewardsAndStats.GlobalStats.GamePlayed++;
            if (RatingsDialog.PromptIfDue()) return played;
        }
        // Counts start at 1, so -1 can't be mistaken for a number of games.
        return -1;
    }

    void Answer(string button)
    {
        var prompt = OpenPrompt()!;
        f.host.Step(0.3f); // grown in
        f.host.Click(prompt.path + "/Panel/" + button);
        f.host.Step(0.5f);
        Assert.True(prompt.isDestroyed);
    }

    [Fact]
    public void The_prompt_comes_after_more_than_four_games_and_a_long_enough_win_streak()
    {
        LocalVariable.getMessage_Response.ratingsWinStreak = 2;
        RewardsAndStats.GlobalStats.GamePlayed = 5;
        // Five games alone are not enough: with the required streak at 2, the prompt waits until
        // WinStreak is 2 as well.
        Assert.False(RatingsDialog.PromptIfDue());
        RewardsAndStats.GlobalStats.WinStreak = 2;
        Assert.True(RatingsDialog.PromptIfDue());
        Assert.Equal(5, LocalPlayer.ratingsDisplayedLevel);
        Assert.NotNull(OpenPrompt());
    }

    [Fact]
    public void Not_now_lets_the_menu_ask_again_five_games_later()
    {
        Assert.Equal(5, GamesUntilPrompt());
        Answer("NotNow Button");
        Assert.True(LocalPlayer.isRatingsEnabled);
        Assert.Equal(5, GamesUntilPrompt());
        Assert.Empty(f.host.openedUrls);
    }

    [Fact]
    public void Never_stops_every_later_prompt()
    {
        Assert.Equal(5, GamesUntilPrompt());
        Answer("Never Button");
        Assert.False(LocalPlayer.isRatingsEnabled);
        // Twenty more games are tried, four times the gap after which Not now lets the prompt
        // return.
        Assert.Equal(-1, GamesUntilPrompt());
        Assert.Empty(f.host.openedUrls);
    }

    [Fact]
    public void Rate_now_opens_the_store_once_and_stops_later_prompts()
    {
        LocalVariable.PlayStoreLink = "https://store.test/velkarn";
        GamesUntilPrompt();
        var prompt = OpenPrompt()!;
        f.host.Step(0.3f);
        f.host.Click(prompt.path + "/Panel/RateNow Button");
        prompt.GetChild(0).Find("RateNow Button")!.GetComponent<Button>()!.onClick.Invoke(); // a second press while it shrinks
        f.host.Step(0.5f);

        Assert.True(prompt.isDestroyed);
        Assert.Equal(["https://store.test/velkarn"], f.host.openedUrls);
        Assert.Equal(-1, GamesUntilPrompt());
    }
}
