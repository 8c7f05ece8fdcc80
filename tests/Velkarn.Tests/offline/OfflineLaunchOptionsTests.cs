/*
 * Checks how command-line flags become match settings. OfflineLaunchOptions.Parse turns the
 * arguments into options or an error text, and Install copies them into the static LocalVariable
 * fields that a match reads. As those fields are shared, the first test resets them before and
 * after its work.
 */
using QuillonFamilyGames.Sequence;
using QuillonFamilyGames.Sequence.SequenceBoardIdentification;

namespace Velkarn.Tests.Offline;

public class OfflineLaunchOptionsTests
{
    [Fact]
    public void A_room_row_sets_the_match_as_the_lobby_would_and_later_flags_override_it()
    {
        LocalVariable.Reset();
        var o = OfflineLaunchOptions.Parse(["--scene", "OfflineScene", "--room", "5", "--turn-time", "7", "--autoplay"], out var error);
        Assert.Null(error);
        OfflineLaunchOptions.Install(o);

        // Room 5 by itself supplies the fee, reward, format and seat count. The turn time of 7
        // checked below comes from the later flag.
        Assert.Equal(("5", 5000L, 10000L, GameType.Three_player, 3L), (LocalVariable.RoomID, LocalVariable.RoomEntryFee,
            LocalVariable.RoomReward, LocalVariable.Current_Game_type, LocalVariable.PlayerCnt));
        Assert.Equal((7, 1, true, true), (LocalVariable.RoomTime, LocalVariable.SequenceCount, LocalVariable.isBoardShuffled, LocalVariable.isSinglePlayer));
        Assert.True(o.AutoPlay);

        OfflineLaunchOptions.Install(OfflineLaunchOptions.Parse(["--format", "8"], out _));
        Assert.Equal((GameType.FourVsFour, 8L), (LocalVariable.Current_Game_type, LocalVariable.PlayerCnt));
        OfflineLaunchOptions.Current = new OfflineLaunchOptions();
        LocalVariable.Reset();
    }

    [Theory]
    [InlineData("--room", "6")]
    [InlineData("--format", "0")]
    [InlineData("--format", "nine")]
    [InlineData("--sequences", "4")]
    [InlineData("--turn-time", "0")]
    [InlineData("--timescale", "-1")]
    public void Values_out_of_range_are_refused(string flag, string value)
    {
        OfflineLaunchOptions.Parse([flag, value], out var error);
        Assert.NotNull(error);
        // The error must begin with the flag, so that the user can see which argument was refused.
        Assert.StartsWith(flag, error);
    }
}
