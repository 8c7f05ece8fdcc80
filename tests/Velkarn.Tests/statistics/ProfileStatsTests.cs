/*
 * Opens the statistics section of the profile panel in a fixture and checks the rows of global
 * figures and the card of the current game. OpenStats shows the panel and loads the section. The
 * tests then press the arrows and step the host's time to follow a card's slide. The figures and
 * names come from static state, so a test sets them before it opens the section.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;

namespace Velkarn.Tests.Rewards;

public class ProfileStatsTests : IDisposable
{
    readonly ProfileFixture f = new();
    public void Dispose() => f.Dispose();

    ProfilePanel_Stats Stats => f.profile.StatsSection!.GetComponent<ProfilePanel_Stats>()!;
    string At(string relative) => f.Path(f.profile, "Panel/StatsSection/" + relative);

    /// <summary>
    /// Reads the rows in child order, so comparing the lists checks the order on screen as well as
    /// the texts.
    /// </summary>
    static List<(string, string)> Rows(Node parent) =>
        parent.children.Select(r => r.GetComponent<StatsBar>()!).Select(b => (b.Description!.text, b.Value!.text)).ToList();

    void OpenStats()
    {
        LocalPlayer.AvtarIndex = 1;
        f.profile.Display();
        f.profile.LoadStatsSection();
    }

    [Fact]
    public void The_global_rows_come_in_their_order_with_short_values()
    {
        // 999 is the largest number that keeps all its digits, while 1500 becomes 1.5K.
        // TotalEarning is a string and has to be shortened the same way.
        var g = RewardsAndStats.GlobalStats;
        (g.GamePlayed, g.GameWon, g.TotalEarning, g.SequenceMade, g.WinStreak) = (1500, 999, "2000000", 12, 3);
        OpenStats();

        Assert.Equal(
            [("Games Played", "1.5K"), ("Games Won", "999"), ("Total Winnings", "2M"), ("Sequences Made", "12"), ("Win Streak", "3")],
            Rows(Stats.GlobalStatsBar_Parent!));

        f.profile.LoadAvatarSection();
        f.profile.LoadStatsSection(); // shown again: rebuilt, the game list not doubled
        // Five and not ten: the old rows are removed before new ones are added.
        Assert.Equal(5, Stats.GlobalStatsBar_Parent!.childCount);
        Assert.Equal(Enum.GetValues<GameName>(), Stats.AllGames);
    }

    [Fact]
    public void Two_quick_presses_start_one_slide()
    {
        OpenStats();
        var card = Stats.GameStats_Parent!;
        Assert.Equal(1, card.childCount);

        f.host.Click(At("Next Button"));
        f.host.StepFrames(2);
        f.host.Click(At("Next Button"));
        Assert.True(Stats.isAnimating);
        // The old card and the incoming one. A second slide would have added a third.
        Assert.Equal(2, card.childCount);

        // Longer than the slide, after which the old card is gone and the new one rests at
        // CurrentPos.
        f.host.Step(0.5f);
        Assert.False(Stats.isAnimating);
        Assert.Equal(1, card.childCount);
        Assert.Equal(Stats.CurrentPos!.position, card.GetChild(0).position);

        f.host.Click(At("Previous Button")); // at rest again, a press slides
        Assert.Equal(2, card.childCount);
    }

    [Theory]
    [InlineData("Next Button")]
    [InlineData("Previous Button")]
    public void With_one_game_both_arrows_reload_that_games_card(string arrow)
    {
        LocalVariable.AppName = "Velkarn";
        var s = RewardsAndStats.Stats_Sequence;
        (s.GamePlayed, s.GameWon, s.TotalEarning, s.BiggestWin) = (40, 25, "12500", "3000");
        OpenStats();

        // With a single game both directions wrap round to it, so the card slides out and a new
        // one for the same game slides in.
        f.host.Click(At(arrow));
        f.host.Step(0.5f);

        Assert.Equal(GameName.Sequence, Stats.CurrentGame);
        var game = Stats.GameStats_Parent!.GetChild(0).GetComponent<GameStats>()!;
        Assert.Equal("Velkarn", game.GameTitle!.text);
        Assert.Equal([("Games Played", "40"), ("Games Won", "25"), ("Total Winnings", "12.5K"), ("Biggest Win", "3K")],
            Rows(game.GameStatsBar_Parent!));
    }

    [Fact]
    public void The_cards_title_is_the_games_name_in_the_boot_list()
    {
        // Differs from the name in the boot list, so the title shows which of the two was used.
        LocalVariable.AppName = "Velkarn";
        var node = new Node("GeneralManager");
        node.SetActive(false); // build settings only: none of the boot's own routines run
        var boot = node.AddComponent<GeneralManager>();
        boot.GameDataList.Add(new GameData { gameName = GameName.Sequence, gameNameStr = "Velkarn Classic" });
        GeneralManager.instance = boot;
        try
        {
            OpenStats();
            f.host.Click(At("Next Button"));
            f.host.Step(0.5f);

            Assert.Equal("Velkarn Classic", Stats.GameStats_Parent!.GetChild(0).GetComponent<GameStats>()!.GameTitle!.text);
        }
        finally
        {
            // The instance is static, and a later test would otherwise take its card title from
            // this list.
            GeneralManager.instance = null;
        }
    }
}
