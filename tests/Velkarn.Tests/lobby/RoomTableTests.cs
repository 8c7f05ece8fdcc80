/*
 * Checks the room and menu rules as plain calculations, with no menu or scene built. RoomTable's
 * two factories give tables whose columns share a row index, and quick play, turn-time text and
 * payouts are read from them. The static helpers of MainSceneUiHandler are called directly with
 * levels, room ids and times. Most cases sit on either side of a boundary, so a changed comparison
 * or rounding shows up at once.
 */
using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Tests.Lobby;

public class RoomTableTests
{
    /// <summary>
    /// The index says nothing about whether the player can pay: a balance of 0 still yields row 0,
    /// so the caller has to compare the fee itself.
    /// </summary>
    [Theory]
    [InlineData(5000, 3)]   // 2500 is not below half of 5000
    [InlineData(5001, 3)]   // half rounds down to 2500
    [InlineData(5002, 4)]
    [InlineData(99, 0)]     // no fee below 49: the cheapest row
    [InlineData(0, 0)]
    [InlineData(1_000_000, 5)]
    public void Single_player_quick_play_takes_the_dearest_row_below_half_the_balance(long balance, int row) =>
        Assert.Equal(row, RoomTable.SinglePlayer().QuickPlayIndex(balance));

    /// <summary>
    /// With 1000, half is 500; row 2 costs exactly 500 and is not below it, so row 1 is taken.
    /// </summary>
    [Theory]
    [InlineData(100_000, 7)] // rows 6 and 7 both cost 25000: the later wins
    [InlineData(50_001, 5)]  // half is 25000, not below it
    [InlineData(1000, 1)]
    [InlineData(10, 0)]
    public void Multiplayer_quick_play_prefers_the_later_of_equal_fees(long balance, int row) =>
        Assert.Equal(row, RoomTable.MultiPlayer().QuickPlayIndex(balance));

    [Theory]
    [InlineData(300, "5 min")]
    [InlineData(240, "4 min")]
    [InlineData(120, "2 min")]
    [InlineData(60, "1 min")]
    [InlineData(59, "59 sec")]
    [InlineData(45, "45 sec")]
    [InlineData(20, "20 sec")]
    public void Turn_time_shows_whole_minutes_from_a_minute_up(int seconds, string shown)
    {
        var (number, unit) = RoomTable.TurnTimeText(seconds);
        // The parts are joined with nothing between them, so the space before the unit must
        // already be in one of them.
        Assert.Equal(shown, number + unit);
    }

    [Fact]
    public void Every_room_pays_twice_its_fee_and_three_seats_play_to_one_sequence()
    {
        foreach (var table in new[] { RoomTable.SinglePlayer(), RoomTable.MultiPlayer() })
            for (int i = 0; i < table.Count; i++)
            {
                Assert.Equal(table.EntryFee[i] * 2, table.Reward[i]);
                Assert.Equal(table.RoomType[i] == GameType.Three_player ? 1 : 2, table.SequenceCount[i]);
                // The seat count is stored in the table but also follows from the game type, and
                // the two must agree when a row is added or changed.
                Assert.Equal(TeamRules.SeatCount(table.RoomType[i]), table.Player[i]);
            }
        Assert.Equal((6, 8), (RoomTable.SinglePlayer().Count, RoomTable.MultiPlayer().Count));
    }
}

public class MainMenuRulesTests
{
    /// <summary>
    /// The levels stand on both sides of each step, and upper bounds are inclusive: up to 5 pays
    /// 100, up to 10 pays 250, up to 25 pays 500, and beyond that 1000.
    /// </summary>
    [Theory]
    [InlineData(1, 100)]
    [InlineData(5, 100)]
    [InlineData(6, 250)]
    [InlineData(10, 250)]
    [InlineData(11, 500)]
    [InlineData(25, 500)]
    [InlineData(26, 1000)]
    [InlineData(80, 1000)]
    public void A_rewarded_ad_on_the_menu_pays_by_level(long level, long coins) =>
        Assert.Equal(coins, MainSceneUiHandler.GetAdsRewardAmt(level));

    /// <summary>
    /// The row is the first digit minus one, held within 0 to 7 for a table of 8. So "3ABCD" gives
    /// 2, "0" would give -1 and becomes 0, and "9Q" would give 8 and becomes 7.
    /// </summary>
    [Theory]
    [InlineData("3ABCD", 2)]
    [InlineData("0", 0)]
    [InlineData("1XY", 0)]
    [InlineData("8Q", 7)]
    [InlineData("9Q", 7)]   // past the table: its last row, never out of range
    [InlineData("Q7", 0)]   // no leading digit
    [InlineData("", 0)]
    public void A_matchmade_room_id_names_its_table_row_by_its_first_digit(string roomId, int row) =>
        Assert.Equal(row, MainSceneUiHandler.ReentryRow(roomId, 8));

    [Fact]
    public void The_ad_free_banner_writes_every_part_with_two_digits() =>
        Assert.Equal("Removed Ads for\n01 Days, 02 Hrs, 03 Mins, 04 Sec.",
            MainSceneUiHandler.RemovedAdsText(new TimeSpan(1, 2, 3, 4)));

    /// <summary>
    /// Writes times in the current culture, because AdFreeRemaining takes its three stored times as
    /// text and has to parse them back.
    /// </summary>
    static string T(DateTime d) => d.ToString(System.Globalization.CultureInfo.CurrentCulture);

    [Fact]
    public void Ad_free_time_runs_on_the_server_clock_and_stops_on_unreadable_or_backward_times()
    {
        var server = new DateTime(2026, 3, 14, 12, 0, 0);
        // Four hours behind the server on purpose: only the device time elapsed since the fetch
        // may count, not the gap between the clocks.
        var local = new DateTime(2026, 3, 14, 8, 0, 0);
        var until = server.AddHours(2);
        // Ten device minutes after the server time was fetched: ten minutes less are left.
        Assert.Equal(TimeSpan.FromMinutes(110), MainSceneUiHandler.AdFreeRemaining(T(server), T(local), T(until), local.AddMinutes(10)));
        // A device clock earlier than the fetch time gives null rather than a longer remainder.
        Assert.Null(MainSceneUiHandler.AdFreeRemaining(T(server), T(local), T(until), local.AddMinutes(-1)));
        // Three hours after the fetch the server clock stands at 15:00, past the 14:00 end, so the
        // result is null and not a negative span.
        Assert.Null(MainSceneUiHandler.AdFreeRemaining(T(server), T(local), T(until), local.AddHours(3)));
        // Each of the three texts is made unreadable in turn; any one of them gives null instead
        // of an exception.
        Assert.Null(MainSceneUiHandler.AdFreeRemaining("", T(local), T(until), local));
        Assert.Null(MainSceneUiHandler.AdFreeRemaining(T(server), "yesterday", T(until), local));
        Assert.Null(MainSceneUiHandler.AdFreeRemaining(T(server), T(local), "", local));
    }
}
