using QuillonFamilyGames;
using QuillonFamilyGames.Sequence;
using Velkarn.Rules.Replay;
using Velkarn.Tests.Online;

namespace Velkarn.Tests.Replay;

/// <summary>The real client after an online match against the real server: the server's record is kept and replays to the board on screen.</summary>
[Collection(Serial.RealTime)]
public class OnlineRecordTests
{
    [Fact]
    public async Task An_online_match_leaves_a_record_that_replays_to_the_board_the_player_saw()
    {
        await using var f = await OnlineMatchFixture.StartAsync();
        f.QuickPlay();
        f.Pump(() => f.Manager.isMatchDecided, "the end of the match", 60);
        f.Pump(() => MatchHistory.Files().Count > 0, "the match record");

        var replay = MatchRecordJson.Open(File.ReadAllText(Assert.Single(MatchHistory.Files())));
        var screen = f.Table.GameBoard.Cast<BoartItemscriptOffline>().Select(c => c.item.state);
        Assert.Equal(screen, replay.Frames[^1].Cells);
        Assert.Equal("online", replay.Record.Mode);
        Assert.Equal(LocalPlayer.serverID, replay.Record.Seats[replay.Record.LocalSeat].PlayerId);
        Assert.True(replay.Record.Outcome.Kind is RecordedOutcomeKind.Win or RecordedOutcomeKind.Draw or RecordedOutcomeKind.Abandoned);
    }
}
