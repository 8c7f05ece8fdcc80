/*
 * Plays a whole match in each team format through the screen's buttons and checks that the result
 * panel, balance, statistics and level progress agree with each other. OfflineAutoPlan names the
 * next button, OfflineMatch.Press clicks it, and the host steps on until the result panel opens.
 * The expected values are then worked out from the winning team and the sequence counts, so the
 * test holds whoever wins.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Platform;

namespace Velkarn.Tests.Offline;

public class OfflineFullMatchTests
{
    public static TheoryData<GameType> AllFormats() => new(TeamRules.AllFormats);

    [Theory]
    [MemberData(nameof(AllFormats))]
    public void A_whole_match_played_through_the_screen_ends_on_a_result_that_adds_up(GameType format)
    {
        int needed = format == GameType.Two_player ? 2 : 1;
        using var match = new OfflineMatch(format, turnTime: 2, sequences: needed, fee: 100, reward: 200, timeScale: 10);
        // Read once the match has loaded, so the later difference is the payout alone.
        long startBalance = LocalPlayer.balance;
        var plan = new OfflineAutoPlan();

        match.Host.StepUntil(() =>
        {
            if (plan.Next() is { } button)
                match.Press(button);
            return match.Manager.ResultPanel!.activeSelf;
        }, 4000);

        var counts = OfflineManager.TeamSequenceCount;
        var local = match.Local.PlayerTeam;
        var won = match.Manager.Wonteam;
        bool draw = won == CellState.Empty;
        if (!draw)
            Assert.True(counts[won] >= needed);

        int teams = match.Manager.teamCount;
        var shown = new List<(string team, int count, string prize)>();
        for (int i = 0; i < 4; i++)
        {
            var bar = match.Manager.resultbar[i];
            Assert.Equal(i < teams, bar.activeSelf);
            if (!bar.activeSelf)
                continue;
            // The children of a result bar are, in order, rank, team name, sequence count and
            // prize.
            string Text(int k) => bar.GetChild(k).GetComponent<Text>()!.text;
            Assert.Equal((i + 1).ToString(), Text(0));
            shown.Add((Text(1), int.Parse(Text(2)), Text(3)));
        }
        Assert.Equal(shown.OrderByDescending(s => s.count).Select(s => s.count), shown.Select(s => s.count));
        foreach (var (team, count, _) in shown)
            Assert.Equal(counts[Enum.Parse<CellState>(team.Replace(" (YOU)", ""))], count);
        Assert.Single(shown, s => s.team.EndsWith(" (YOU)"));
        // A draw gives each team 100. Otherwise the first row gets the whole 200 and the others
        // get 0.
        Assert.Equal(draw ? Enumerable.Repeat("100", teams) : ["200", .. Enumerable.Repeat("0", teams - 1)], shown.Select(s => s.prize));

        bool localWon = won == local;
        long paid = localWon ? 200 : draw ? 100 : 0;
        Assert.Equal(startBalance + paid, LocalPlayer.balance);
        var stats = RewardsAndStats.GlobalStats;
        Assert.Equal((1L, localWon ? 1L : 0L, draw ? 1L : 0L), (stats.GamePlayed, stats.GameWon, stats.GameDraw));
        Assert.Equal(counts[local], stats.SequenceMade);
        // Each sequence gives 5 points, plus 20 for a win, 10 for a draw or 5 for a loss. A win
        // with two sequences gives 5 * 2 + 20 = 30.
        float points = 5 * counts[local] + (localWon ? 20 : draw ? 10 : 5);
        Assert.Equal(points, LocalPlayer.levelProgress);

        // The local seat tried the sequence hint on its first turn through the booster button.
        Assert.True(match.Table.UsedSequenceHint);
        Assert.Equal(2, LocalPlayer.SequenceHelpHintCount);
        Assert.True(match.Room.isGameOver);
    }
}
