using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;

namespace Velkarn.Tests.Lobby;

/// <summary>The single-player table's bot level: kept in the profile and played by the match it opens.</summary>
public class BotLevelChoiceTests
{
    const string C = MenuFixture.Canvas;
    const string Levels = C + "/SinglePlayerRooms/Panel/BotLevel/";

    [Fact]
    public void A_fresh_profile_plays_easy_and_the_match_keeps_the_greedy_chooser()
    {
        using var f = new MenuFixture(balance: 1000);
        Assert.Equal(BotLevel.Easy, LocalPlayer.BotLevel);
        f.Host.Click(C + "/Modes/SinglePlayerButton");
        f.Host.StepFrames(2);
        f.Host.Click(MenuFixture.SingleRows + "Row0");
        f.Host.StepUntil(() => OfflineTable.instance is { CanPlaceChip: true }, 5);
        Assert.Null(Room.instance!.LevelBots);
        Assert.Contains("\nBots: EASY\n", OfflineTable.instance!.RoomInfoText!.text);
    }

    [Fact]
    public void The_chosen_level_is_saved_with_the_profile_and_played_by_the_match_it_opens()
    {
        try
        {
            ChooseHardAndPlay();
        }
        finally
        {
            // The profile is process-wide: later matches in this run must not meet Hard bots.
            LocalPlayer.BotLevel = BotLevel.Easy;
        }
    }

    static void ChooseHardAndPlay()
    {
        using var f = new MenuFixture(balance: 1000);
        f.Host.Click(C + "/Modes/SinglePlayerButton");
        f.Host.StepFrames(2);
        f.Host.Click(Levels + "HardLevel");
        Assert.Equal(BotLevel.Hard, LocalPlayer.BotLevel);

        // Read back from the stored profile, as at the next start.
        LocalPlayer.Reset();
        LocalPlayer.LoadLocalPlayer();
        Assert.Equal(BotLevel.Hard, LocalPlayer.BotLevel);

        f.Host.Click(MenuFixture.SingleRows + "Row0");
        f.Host.StepUntil(() => OfflineTable.instance is { CanPlaceChip: true }, 5);
        Assert.Equal(BotLevel.Hard, Room.instance!.LevelBots!.Level);
        Assert.Contains("\nBots: HARD\n", OfflineTable.instance!.RoomInfoText!.text);
    }
}
