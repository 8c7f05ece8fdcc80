using QuillonFamilyGames;
using QuillonFamilyGames.QuillonData;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;
using Velkarn.Tests.Lobby;

namespace Velkarn.Tests.Journeys;

/// <summary>
/// A new player's first visit, screen after screen: the first-run profile choice, the store from every door
/// into it, a booster bought, a single-player match won with the table's own controls, and the menu after it.
/// </summary>
public sealed class FirstStartJourneyTests
{
    const string C = MenuFixture.Canvas;
    const string Table = MatchLayoutBuilder.CanvasName;
    const string Store = C + "/" + MainSceneStoreBuilder.RootName;
    static readonly string[] StoreDoors =
    [
        C + "/BottomBar/StoreButton",
        C + "/Header/Coins/AddCoinsButton",
        C + "/Header/JokerButton",
        C + "/Header/HintButton",
        C + "/Header/SequenceHintButton",
    ];

    static string PathOf(Node n) => n.parent == null ? n.name : PathOf(n.parent) + "/" + n.name;

    [Fact]
    public void A_new_player_chooses_a_profile_shops_wins_a_table_and_finds_the_menu_in_agreement()
    {
        using var f = new MenuFixture(prepare: () =>
        {
            LocalPlayer.isFirstTime = true;
            LocalPlayer.AvtarIndex = 0;
            LocalPlayer.name = "Guest";
            DailyTask.CheckAndSetDailyTask();
        });
        f.Host.StepFrames(2);

        // First start: the profile panel asks for a name and an avatar before anything else.
        var profile = (ProfilePanel)f.Menu.ProfilePanelObj!;
        Assert.True(profile.node.activeInHierarchy);
        Assert.False(profile.isActive);             // a forced choice: back does not close it
        profile.NameInput!.text = "";                // the player clears the offered "Guest"
        f.Host.Type(PathOf(profile.NameInput.node), "Mira");
        f.Host.Click(PathOf(profile.Avatar_Parent!.GetChild(3)));
        f.Host.Click(PathOf(profile.AvatarSection!) + "/Save Button");
        f.Host.StepFrames(2);
        Assert.False(profile.node.activeInHierarchy);
        Assert.Equal(("Mira", 4), (LocalPlayer.name, LocalPlayer.AvtarIndex));
        Assert.Equal("Mira", f.Host.TextOf(C + "/Header/PlayerName"));

        // Every door into the store opens it on the boosters the player can buy.
        foreach (var door in StoreDoors)
        {
            f.Host.Click(door);
            f.Host.StepFrames(1);
            Assert.True(f.Host.IsActive(Store + "/Panel/BoosterPanel"), door);
            foreach (var key in new[] { "jocker", "hint", "sequencehint" })
                Assert.True(f.Host.IsActive(Store + "/Panel/BoosterPanel/Booster_" + key + "/BuyButton"), door + " " + key);
            Assert.Equal("1,000", f.Host.TextOf(Store + "/Panel/Balance/BalanceText"));
            f.Host.PressBack().Step(0.3f);
            Assert.False(f.Host.IsActive(Store), door);
        }

        f.Host.Click(C + "/Header/SequenceHintButton");
        f.Host.Click(Store + "/Panel/BoosterPanel/Booster_sequencehint/BuyButton");
        f.Answer("YES Button");
        Assert.Equal((500L, 4L), (LocalPlayer.balance, LocalPlayer.SequenceHelpHintCount));
        Assert.Equal(("500", "4"), (f.Host.TextOf(C + "/Header/Coins/Balance"), f.Host.TextOf(C + "/Header/SequenceHintButton/Count")));
        f.Host.PressBack().Step(0.3f);

        // The cheapest single-player table: two sequences win 100 coins for a stake of 50.
        f.Host.Click(C + "/Modes/SinglePlayerButton");
        f.Host.StepFrames(2);
        f.Host.Click(MenuFixture.SingleRows + "Row0");
        f.Host.StepFrames(2);
        Assert.Equal(OfflineScene.Name, f.SceneName);
        Assert.Equal(450, LocalPlayer.balance);
        f.Host.StepUntil(() => OfflineTable.instance is { CanPlaceChip: true }, 10);
        var table = OfflineTable.instance!;
        var manager = OfflineManager.instance!;
        var team = OfflineManager.Players[0]!.PlayerTeam;

        // Four chips of a line each stand ready on the board, the way a long match would have left them;
        // the player finishes both with the joker booster from the table's own buttons.
        (int, int)[] first = [(5, 1), (5, 2), (5, 3), (5, 4)], second = [(7, 1), (7, 2), (7, 3), (7, 4)];
        void Ready((int r, int c)[] cells)
        {
            foreach (var (r, c) in cells)
            {
                table.GameBoard[r, c].item.state = team;
                Room.instance!.Engine!.Cells[r, c] = team;
            }
        }
        void Joker((int r, int c)[] line, params (int r, int c)[] targets)
        {
            // Set on the player's own turn, so the bot never had a turn to see the line coming.
            f.Host.StepUntil(() => table.CanPlaceChip, 60);
            Ready(line);
            var (r, c) = targets.First(t => table.GameBoard[t.r, t.c].item.state == CellState.Empty);
            f.Host.Click(Table + "/Boosters/JockerButton");
            f.Host.Step(0.3f);
            var asked = Node.FindWithTag("canvas")!.children.Last(n => n.name == "BoosterPopDialog" && !n.isDestroyed && n.activeSelf);
            f.Host.Click(PathOf(asked) + "/Panel/YES Button");
            f.Host.Step(0.5f);
            f.Host.Click($"{Table}/BoardFrame/Board/Cell_{r}_{c}");
            f.Host.StepFrames(2);
        }
        Time.timeScale = 8;
        Joker(first, (5, 5), (5, 0));
        Assert.Equal(1, OfflineManager.TeamSequenceCount[team]);
        f.Host.StepFrames(2);
        Joker(second, (7, 5), (7, 0));
        Assert.Equal(2, OfflineManager.TeamSequenceCount[team]);
        Time.timeScale = 1;
        // The match's ending plays first; a click skips it, as a player's does, to the result dialog.
        if (MatchEnding.playing is { } ending)
            ending.Finish();
        f.Host.StepUntil(() => f.Dialogs().Count > 0, 15);
        f.Answer("OK Button");
        f.Host.StepUntil(() => manager.ResultPanel!.activeSelf, 15);

        Assert.Equal(team, manager.Wonteam);
        Assert.Equal(550, LocalPlayer.balance);
        Assert.Equal(1, LocalPlayer.JockerHintCount);
        f.Host.Click(Table + "/ResultPanel/ResultBox/HomeButton");
        f.Answer("YES Button");
        f.Host.StepFrames(2);
        Assert.Equal(MainScene.Name, f.SceneName);
        if (GameAdManager.isAdOnScreen)
        {
            // The interstitial of a return from a match.
            f.Host.Step(AppSettings.AdCountdownSeconds + 0.2f);
            f.Host.Click(C + "/" + AdCardBuilder.RootName + "/Card/CloseButton");
        }

        // The menu agrees with what happened: balance, tasks and both views of the statistics.
        Assert.Equal("550", f.Host.TextOf(C + "/Header/Coins/Balance"));
        var stats = RewardsAndStats.GlobalStats;
        Assert.Equal((1L, 1L, 1L, 2L, 1L), (stats.SPGameStarted, stats.GamePlayed, stats.GameWon, stats.SequenceMade, stats.WinStreak));
        var expected = new Dictionary<int, long> { [1] = 1, [2] = 0, [3] = 2, [4] = 1, [5] = 1 };
        Assert.NotEmpty(DailyTask.TodaysTasksDict);
        foreach (var task in DailyTask.TodaysTasksDict.Values)
            Assert.Equal(expected[task.KEYNo], task.fromValue);

        f.Host.Click(C + "/Header/AvatarButton");
        profile = (ProfilePanel)f.Menu.ProfilePanelObj!;
        Assert.True(profile.isActive);              // an avatar is chosen: no forced choice any more
        f.Host.Click(PathOf(profile.node) + "/Panel/Stats Tab");
        f.Host.StepFrames(2);
        var statsView = profile.StatsSection!.GetComponent<ProfilePanel_Stats>()!;
        var global = Rows(statsView.GlobalStatsBar_Parent!);
        var card = Rows(statsView.GameStats_Parent!.GetChild(0).GetComponent<GameStats>()!.GameStatsBar_Parent!);
        foreach (var label in new[] { "Games Played", "Games Won", "Total Winnings" })
            Assert.Equal(global[label], card[label]);
        Assert.Equal(("1", "1", "100"), (card["Games Played"], card["Games Won"], card["Total Winnings"]));
    }

    static Dictionary<string, string> Rows(Node parent) =>
        parent.children.Where(r => !r.isDestroyed).Select(r => r.GetComponent<StatsBar>()!)
            .ToDictionary(b => b.Description!.text, b => b.Value!.text);
}
