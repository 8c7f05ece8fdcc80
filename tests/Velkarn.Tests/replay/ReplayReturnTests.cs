/*
 * Walks from the menu's match history into a replay and back, checking which panel and page the
 * menu then shows. The page travels between scenes through HistoryReturn, which is remembered when
 * a replay is opened from a history row and used up by the menu that opens next. A replay started
 * any other way leaves nothing there, so the menu opens plain.
 */
using QuillonFamilyGames;
using Velkarn.Platform;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Replay;

/// <summary>A replay opened from the profile's history goes back there, on the page it was opened from.</summary>
public sealed class ReplayReturnTests
{
    const string History = MenuFixture.Canvas + "/" + ProfilePanelBuilder.RootName + "/Panel/HistorySection/";

    /// <summary>
    /// Registers the replay scene, stores the matches and only then opens the history tab, so the
    /// list is drawn with them present. The end times are a minute apart, which gives the matches a
    /// definite order.
    /// </summary>
    static MenuFixture MenuWithHistory(int matches)
    {
        var f = new MenuFixture();
        SceneManager.RegisterScene(ReplayScene.Name, ReplayScene.Build);
        for (var i = 0; i < matches; i++)
            MatchHistory.Keep(Records.Played(endedAt: 1_798_000_000_000 + i * 60_000L));
        LocalPlayer.AvtarIndex = 1;
        f.Menu.ProfilePanelObj!.Display();
        f.Host.Click(MenuFixture.Canvas + "/" + ProfilePanelBuilder.RootName + "/Panel/History Tab").StepFrames(1);
        return f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_from_a_replay_returns_to_the_history_page_it_was_opened_from(bool escape)
    {
        using var f = MenuWithHistory(8);
        // Moving to the second page first matters: returning to the default first page would
        // otherwise look the same as returning to the remembered one.
        f.Host.Click(History + "Next Page").StepFrames(1);
        f.Host.Click(History + "Row1/Replay").StepFrames(3);
        Assert.Equal(ReplayScene.Name, f.SceneName);

        if (escape)
            f.Host.PressBack();
        else
            f.Host.Click("ReplayCanvas/TopBar/Exit");
        f.Host.StepFrames(3);

        Assert.Equal(MainScene.Name, f.SceneName);
        Assert.True(f.Host.IsActive(History + "Row1"));
        Assert.Equal("Page 2 of 2  ·  8 matches", f.Host.TextOf(History + "Page"));
    }

    [Fact]
    public void The_menu_after_a_replay_from_elsewhere_opens_no_panel()
    {
        using var f = MenuWithHistory(1);
        f.Host.Click(History + "Row0/Replay").StepFrames(3);
        f.Host.Click("ReplayCanvas/TopBar/Exit").StepFrames(3);
        // This first trip uses up the remembered page. If it stayed set, the second exit below
        // would reopen the history.
        Assert.True(f.Host.IsActive(History + "Row0"));

        // A replay not opened from the history (the command line's) leaves the menu as it opens.
        ReplayScene.Open("last");
        f.Host.StepFrames(3);
        f.Host.Click("ReplayCanvas/TopBar/Exit").StepFrames(3);
        Assert.Equal(MainScene.Name, f.SceneName);
        Assert.False(f.Host.IsActive(MenuFixture.Canvas + "/" + ProfilePanelBuilder.RootName + "/Panel"));
    }

    [Fact]
    public void A_page_remembered_in_another_game_opens_no_history_in_this_ones_menu()
    {
        // Disposing this fixture ends its game with page 1 still remembered, so the next menu
        // shows whether a new game clears it.
        using (new MenuFixture())
            HistoryReturn.Remember(1); // that game ends before its menu takes the page

        using var f = new MenuFixture();

        Assert.Equal(MainScene.Name, f.SceneName);
        Assert.False(f.Host.IsActive(MenuFixture.Canvas + "/" + ProfilePanelBuilder.RootName + "/Panel"));
    }
}
