/*
 * Checks the player's statistics: how counters are shown, stored as JSON text, merged and
 * exchanged with the web API. Global counters travel through SaveStats into
 * LocalPlayer.GlobalStats and reach the preference file with SaveLocalPlayer; LoadLocalPlayer
 * followed by LoadStats brings them back. Per-game counters come in as JSON through UpdateStats
 * and leave through GetStats, while GetStatsDict gives the rows for display. The counters are
 * static, so the tests rely on the fixture for a fresh state and for the list of logged errors.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.QuillonData;
using Velkarn.Platform;

namespace Velkarn.Tests.Core;

public class RewardsAndStatsTests : AppStateFixture
{
    /// <summary>
    /// Allows lookup by label. The constructor throws on a repeated label, so a duplicate row fails
    /// the test too; order is lost, so tests of order use the list directly.
    /// </summary>
    static Dictionary<string, string> Rows(List<KeyValuePair<string, string>> rows) => new(rows);

    [Fact]
    public void Fresh_statistics_show_zero_under_every_label_in_order()
    {
        // The profile comes first, because LoadStats reads its text from LocalPlayer.
        LocalPlayer.LoadLocalPlayer();
        RewardsAndStats.LoadStats();

        // Compares sequences, so a missing, extra or moved label fails. It also keeps the checks
        // on values below from passing over an empty list.
        Assert.Equal(
            new[] { "Games Played", "Games Won", "Total Winnings", "Sequences Made", "Win Streak" },
            RewardsAndStats.GlobalStats.GetStats().Select(r => r.Key));
        Assert.All(RewardsAndStats.GlobalStats.GetStats(), r => Assert.Equal("0", r.Value));
        Assert.Equal(
            new[] { "Games Played", "Games Won", "Total Winnings", "Biggest Win" },
            RewardsAndStats.GetStatsDict(GameName.Sequence).Select(r => r.Key));
        Assert.All(RewardsAndStats.GetStatsDict(GameName.Sequence), r => Assert.Equal("0", r.Value));
    }

    /// <summary>
    /// The total is kept as exact text and shortened only for display: 1234000 + 567 is stored as
    /// 1234567 and shown as 1.23M. An empty total counts as zero, and 999999 + 1 crosses from
    /// thousands to 1M.
    /// </summary>
    [Theory]
    [InlineData("1500", 2000, "3500", "3.5K")]
    [InlineData("", 100, "100", "100")]
    [InlineData("999999", 1, "1000000", "1M")]
    [InlineData("1234000", 567, "1234567", "1.23M")]
    public void Earnings_grow_as_decimal_text_and_show_in_short_form(string before, long won, string after, string shown)
    {
        RewardsAndStats.GlobalStats.TotalEarning = before;

        RewardsAndStats.GlobalStats.AddEarning(won);

        Assert.Equal(after, RewardsAndStats.GlobalStats.TotalEarning);
        Assert.Equal(shown, Rows(RewardsAndStats.GlobalStats.GetStats())["Total Winnings"]);
    }

    [Fact]
    public void Counters_survive_the_profile_and_keep_the_stored_key_order()
    {
        LocalPlayer.LoadLocalPlayer();
        var stats = RewardsAndStats.GlobalStats;
        stats.GamePlayed = 12;
        stats.GameWon = 7;
        stats.WinStreak = 3;
        stats.SequenceMade = 1450;
        stats.AddEarning(2500);
        // The order matters: SaveStats turns the counters into text on LocalPlayer, and
        // SaveLocalPlayer then writes that text with the profile.
        RewardsAndStats.SaveStats();
        LocalPlayer.SaveLocalPlayer();

        // Only the two ends of the text are compared, which leaves the fields in between free.
        // BiggestWin is empty because nothing set it.
        Assert.StartsWith("{\"GamePlayed\":12,\"GameStarted\":0,\"TotalEarning\":\"2500\",\"BiggestWin\":\"\",", LocalPlayer.GlobalStats);
        Assert.EndsWith("\"GameWon\":7,\"SequenceMade\":1450,\"WinStreak\":3}", LocalPlayer.GlobalStats);

        // Clears the counters in memory; otherwise the rows below could pass without anything
        // having been loaded.
        ResetAppState();
        LocalPlayer.LoadLocalPlayer();
        RewardsAndStats.LoadStats();

        Assert.Equal(
            new Dictionary<string, string>
            {
                ["Games Played"] = "12", ["Games Won"] = "7", ["Total Winnings"] = "2.5K",
                ["Sequences Made"] = "1.45K", ["Win Streak"] = "3",
            },
            Rows(RewardsAndStats.GlobalStats.GetStats()));
    }

    /// <summary>
    /// Neither text holds a field, so both count as nothing to load: no counter is reset to zero
    /// and no error is logged.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    public void Loading_a_text_without_fields_keeps_the_counters_in_memory(string stored)
    {
        RewardsAndStats.GlobalStats.GamePlayed = 5;
        RewardsAndStats.GlobalStats.WinStreak = 2;
        LocalPlayer.GlobalStats = stored;

        RewardsAndStats.LoadStats();

        Assert.Equal((5L, 2L), (RewardsAndStats.GlobalStats.GamePlayed, RewardsAndStats.GlobalStats.WinStreak));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Loading_overwrites_only_the_fields_the_text_holds()
    {
        RewardsAndStats.GlobalStats.GamePlayed = 5;
        RewardsAndStats.GlobalStats.GameWon = 4;
        // GamePlayed is absent and must stay 5, while GameWon goes from 4 to 9.
        LocalPlayer.GlobalStats = "{\"GameWon\":9,\"TotalEarning\":\"700\"}";

        RewardsAndStats.LoadStats();

        Assert.Equal((5L, 9L, "700"), (RewardsAndStats.GlobalStats.GamePlayed, RewardsAndStats.GlobalStats.GameWon, RewardsAndStats.GlobalStats.TotalEarning));
    }

    /// <summary>
    /// The texts are cut off, hold a value of the wrong type, or are an array instead of an object.
    /// In the first two a valid GamePlayed of 40 precedes the damage and must not be applied, so a
    /// load takes effect as a whole or not at all.
    /// </summary>
    [Theory]
    [InlineData("{\"GamePlayed\":40,\"GameWon\":")]
    [InlineData("{\"GamePlayed\":40,\"GameWon\":\"many\"}")]
    [InlineData("[1,2]")]
    public void A_damaged_stored_text_keeps_every_counter_and_logs_one_error(string stored)
    {
        RewardsAndStats.GlobalStats.GamePlayed = 5;
        RewardsAndStats.GlobalStats.GameWon = 4;
        LocalPlayer.GlobalStats = stored;

        RewardsAndStats.LoadStats();

        Assert.Equal((5L, 4L), (RewardsAndStats.GlobalStats.GamePlayed, RewardsAndStats.GlobalStats.GameWon));
        // One error for each failed load, not one for each field.
        Assert.Single(Errors);
    }

    [Fact]
    public void Per_game_statistics_arrive_from_the_web_api_and_go_back_out()
    {
        RewardsAndStats.UpdateStats(GameName.Sequence, "{\"GamePlayed\":30,\"GameWon\":18,\"TotalEarning\":\"45000\",\"BiggestWin\":\"8000\"}");

        Assert.Equal(
            new Dictionary<string, string>
            {
                ["Games Played"] = "30", ["Games Won"] = "18", ["Total Winnings"] = "45K", ["Biggest Win"] = "8K",
            },
            Rows(RewardsAndStats.GetStatsDict(GameName.Sequence)));
        // GetStats gives the full number as JSON, unlike the shortened rows above.
        Assert.Contains("\"GamePlayed\":30", RewardsAndStats.GetStats(GameName.Sequence));
    }

    /// <summary>
    /// Each shown value is the larger of the global and the card's figure, taken field by field. In
    /// the last case played is max(5, 4) = 5, won is max(1, 3) = 3 and earned is max(900, 800) =
    /// 900, so one card can mix both sources.
    /// </summary>
    [Theory]
    [InlineData(3, 2, "4000", 0, 0, "", "3", "2", "4K")]          // matches counted on this device only
    [InlineData(3, 2, "4000", 30, 18, "45000", "30", "18", "45K")] // a card restored ahead of this device keeps its counts
    [InlineData(5, 1, "900", 4, 3, "800", "5", "3", "900")]
    public void The_games_card_counts_at_least_the_matches_the_global_rows_count(long played, long won, string earned,
        long cardPlayed, long cardWon, string cardEarned, string shownPlayed, string shownWon, string shownEarned)
    {
        // Sets both sides directly, without loading, so only the merge on reading is tested.
        var g = RewardsAndStats.GlobalStats;
        (g.GamePlayed, g.GameWon, g.TotalEarning) = (played, won, earned);
        var s = RewardsAndStats.Stats_Sequence;
        (s.GamePlayed, s.GameWon, s.TotalEarning) = (cardPlayed, cardWon, cardEarned);

        var card = Rows(RewardsAndStats.GetStatsDict(GameName.Sequence));

        Assert.Equal((shownPlayed, shownWon, shownEarned), (card["Games Played"], card["Games Won"], card["Total Winnings"]));
        // What goes to the web API says the same.
        Assert.Contains("\"GamePlayed\":" + shownPlayed + ",", RewardsAndStats.GetStats(GameName.Sequence));
    }

    [Fact]
    public void Per_game_statistics_go_out_with_their_keys_in_the_web_api_order()
    {
        // Each field gets a different value, so two swapped keys show up in the exact comparison
        // below.
        var stats = RewardsAndStats.Stats_Sequence;
        (stats.GamePlayed, stats.GameStarted, stats.GameDraw, stats.GameWon, stats.SequenceMade, stats.WinStreak) = (1, 2, 3, 4, 5, 6);
        (stats.TotalEarning, stats.SPGameStarted, stats.MPGameStarted, stats.PWFGameStarted, stats.BiggestWin) = ("700", 7, 8, 9, "900");

        Assert.Equal(
            "{\"GamePlayed\":1,\"GameStarted\":2,\"GameDraw\":3,\"GameWon\":4,\"SequenceMade\":5,\"WinStreak\":6," +
            "\"TotalEarning\":\"700\",\"SPGameStarted\":7,\"MPGameStarted\":8,\"PWFGameStarted\":9,\"BiggestWin\":\"900\"}",
            RewardsAndStats.GetStats(GameName.Sequence));
    }

    [Fact]
    public void A_malformed_web_answer_is_refused_and_changes_nothing()
    {
        // A good answer first, so there is a known state for the bad one to leave untouched.
        RewardsAndStats.UpdateStats(GameName.Sequence, "{\"GamePlayed\":30}");

        // ThrowsAny also accepts types derived from JsonException, which the JSON reader throws
        // for broken text. Unlike LoadStats, which logs and carries on, UpdateStats passes the
        // failure to its caller.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => RewardsAndStats.UpdateStats(GameName.Sequence, "{\"GamePlayed\":"));

        Assert.Equal(30, RewardsAndStats.Stats_Sequence.GamePlayed);
        // The stored text must also remain the last good answer, or the next save would keep the
        // broken one.
        Assert.Equal("{\"GamePlayed\":30}", LocalPlayer.Stats_Sequence);
    }

    [Fact]
    public void Another_game_has_no_statistics_and_does_not_touch_this_one()
    {
        // A value other than Sequence, the game whose counters are checked here.
        var other = (GameName)1;
        RewardsAndStats.Stats_Sequence.GamePlayed = 3;

        // Must be ignored without an exception; the 99 may not end up in the Sequence counters.
        RewardsAndStats.UpdateStats(other, "{\"GamePlayed\":99}");

        Assert.Empty(RewardsAndStats.GetStatsDict(other));
        Assert.Equal("", RewardsAndStats.GetStats(other));
        Assert.Equal(3, RewardsAndStats.Stats_Sequence.GamePlayed);
    }

    [Fact]
    public void Default_stats_describe_the_running_app()
    {
        RewardsAndStats.setDefaultStats();

        Assert.Equal((Application.version, Application.platform, Application.installerName),
            (RewardsAndStats.GlobalStats.AppVersion, RewardsAndStats.GlobalStats.Platform, RewardsAndStats.GlobalStats.Store));
        // Guards the comparison above, which would also pass if the platform were empty on both
        // sides.
        Assert.NotEqual("", RewardsAndStats.GlobalStats.Platform);
    }
}
