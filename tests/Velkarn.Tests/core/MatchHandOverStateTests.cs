using QuillonFamilyGames;
using QuillonFamilyGames.ServerResponses;
using Velkarn.Platform;

namespace Velkarn.Tests.Core;

/// <summary>
/// What one screen leaves for the next (the watched room's answer, the prize a result settled, the history
/// page a replay came from) belongs to that game: a game running beside it must neither see nor change it.
/// </summary>
public sealed class MatchHandOverStateTests
{
    [Fact]
    public async Task A_game_beside_this_one_leaves_its_hand_over_state_alone()
    {
        await Task.Run(() =>
        {
            AppInstance.Isolate();
            WatchedRoom.Remember(new WatchRoom { watchers = 5, entryfee = "100" });
            SettledPrize.MatchStarted();
            SettledPrize.Settled(300);
            HistoryReturn.Remember(4);
        });

        Assert.Equal(0, WatchedRoom.Watchers);
        Assert.Equal(0, WatchedRoom.Prize(isDraw: false, rank: 0));
        Assert.Equal(0, SettledPrize.ForRecord);
        Assert.Null(HistoryReturn.Take());
    }

    [Fact]
    public async Task This_games_hand_over_state_survives_a_game_beside_it_starting_fresh()
    {
        WatchedRoom.Remember(new WatchRoom { watchers = 2, entryfee = "50" });
        SettledPrize.MatchStarted();
        SettledPrize.Settled(100);
        HistoryReturn.Remember(1);

        await Task.Run(() =>
        {
            AppInstance.Isolate();
            WatchedRoom.Remember(new WatchRoom());
            SettledPrize.MatchStarted();
            HistoryReturn.Take();
        });

        Assert.Equal(2, WatchedRoom.Watchers);
        Assert.Equal(100, WatchedRoom.Prize(isDraw: false, rank: 0));
        Assert.Equal(100, SettledPrize.ForRecord);
        Assert.Equal(1, HistoryReturn.Take());
    }
}
