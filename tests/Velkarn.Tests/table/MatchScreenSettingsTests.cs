using QuillonFamilyGames.Sequence.SequenceBoardIdentification;
using Velkarn.Tests.Offline;
using Velkarn.Tests.Online;

namespace Velkarn.Tests.Table;

/// <summary>
/// The match screens play the match record of the game that loads them: the very record the lobby and the
/// static forwarders write, not a copy that would miss a change made while the screen is up.
/// </summary>
public class MatchScreenSettingsTests
{
    [Fact]
    public void The_offline_screen_is_handed_the_games_match_record()
    {
        using var match = new OfflineMatch(GameType.TwoVsTwo);

        Assert.Same(LocalVariable.Match, match.Manager.match);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_online_and_the_watching_screen_are_handed_the_games_match_record(bool watching)
    {
        using var screen = new OnlineScreen(prepare: () => LocalVariable.isSpectator = watching);

        Assert.Same(LocalVariable.Match, screen.Manager.match);
        LocalVariable.isSpectator = !watching; // as leaving the screen does through the forwarder
        Assert.Equal(!watching, screen.Manager.match.isSpectator);
    }
}
