/*
 * Checks ReplayPlayer on its own, without a screen: time goes in through Tick, the controls are
 * called directly, and Frame, Playing and Speed are read back. Frame 0 is the deal and the highest
 * frame is the turn count given to the constructor.
 */
namespace Velkarn.Tests.Replay;

/// <summary>The replay's position and pace, as the buttons, slider and keys move it.</summary>
public class ReplayPlayerTests
{
    [Theory]
    [InlineData(0, 2.05f, 1)]   // 0.5x: one turn every two seconds
    [InlineData(1, 2.05f, 2)]
    [InlineData(4, 1.01f, 8)]   // 8x
    public void Playing_steps_one_turn_per_second_at_1x_and_scales_with_the_speed(int faster, float seconds, int expected)
    {
        var player = new ReplayPlayer(40, []);
        // Starts from 0.5x, so the count of Faster calls picks the speed: none is 0.5x, one is 1x,
        // four is 8x.
        player.Slower();
        for (var i = 0; i < faster; i++) player.Faster();
        player.TogglePlay();

        // The extra hundredths keep float rounding from ending just short of a turn: 0.5 × 2.05 is
        // 1.025 turns, and 8 × 1.01 is 8.08.
        for (var t = 0f; t < seconds; t += 0.01f) player.Tick(0.01f);

        Assert.Equal(expected, player.Frame);
    }

    [Fact]
    public void Playing_stops_at_the_last_turn_and_playing_again_starts_from_the_deal()
    {
        var player = new ReplayPlayer(3, []);
        player.TogglePlay();
        // Ten seconds at 1x would be ten turns, but the player stops at 3.
        player.Tick(10);
        Assert.Equal((3, false), (player.Frame, player.Playing));

        player.TogglePlay();
        Assert.Equal((0, true), (player.Frame, player.Playing));
    }

    [Fact]
    public void Steps_the_slider_and_the_speed_stay_within_their_bounds()
    {
        var player = new ReplayPlayer(10, [4, 9]);
        player.Back();
        Assert.Equal(0, player.Frame);
        player.Last();
        player.Forward();
        Assert.Equal(10, player.Frame);
        // 0.46 of 10 turns is 4.6, which rounds to turn 5.
        player.Seek(0.46f);
        Assert.Equal(5, player.Frame);
        player.Seek(2f);
        Assert.Equal(10, player.Frame);
        for (var i = 0; i < 9; i++) player.Faster();
        Assert.Equal(8f, player.Speed);
        // Cycling past the top speed wraps round to the slowest, whereas Faster stays at 8x.
        player.CycleSpeed();
        Assert.Equal(0.5f, player.Speed);
    }

    /// <summary>
    /// With sequences at turns 4 and 9, seq2 picks the second, 9. There is no third, so seq3 falls
    /// back to the deal, and 99 is held to the last turn, 10.
    /// </summary>
    [Theory]
    [InlineData("seq2", 9)]
    [InlineData("seq3", 0)]
    [InlineData("7", 7)]
    [InlineData("99", 10)]
    [InlineData("", 0)]
    public void The_opening_turn_can_name_a_turn_or_a_sequence(string at, int expected)
    {
        var player = new ReplayPlayer(10, [4, 9]);
        player.GoTo(ReplayController.StartFrame(at, player));
        Assert.Equal(expected, player.Frame);
    }
}
