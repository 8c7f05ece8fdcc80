/*
 * Checks sound playback, the sound and music switches, and the canvas shake through the
 * presentation object that UiFixture installs. Sound tests read the isPlaying and loop state of
 * the players in sourceList, which runs parallel to audioClips. The fixture turns both switches on
 * before each test, so a test that needs one off sets it in its own body, and disposal turns them
 * on again.
 */
using System.Numerics;
using Velkarn.Art;

namespace Velkarn.Tests.Ui;

public class SoundAndVibrationTests : IDisposable
{
    readonly UiFixture ui = new();
    public void Dispose() => ui.Dispose();

    /// <summary>
    /// The index found in audioClips also selects the player in sourceList, because both lists keep
    /// the same order. An unknown name gives -1, which fails as an index.
    /// </summary>
    int IndexOf(string clip) => ui.fx.audioClips!.FindIndex(c => c.name == clip);

    [Fact]
    public void Each_clip_gets_its_own_player_in_list_order()
    {
        Assert.Equal(GameSounds.ClipNames, ui.fx.audioClips!.Select(c => c.name));
        Assert.Equal(ui.fx.audioClips!.Count, ui.fx.sourceList.Count);
        for (int i = 0; i < ui.fx.sourceList.Count; i++)
            Assert.Same(ui.fx.audioClips[i], ui.fx.sourceList[i].clip);
        // Counting distinct nodes proves that no two players share one.
        Assert.Equal(ui.fx.sourceList.Count, ui.fx.sourceList.Select(s => s.node).Distinct().Count());
    }

    [Theory]
    [InlineData("BUTTON", "button")]
    [InlineData("button_CLICK", "Button_click")]
    [InlineData("sequence_complete_sound", "Sequence_Complete_sound")]
    [InlineData("button", "button")]
    [InlineData("Chip_Placement_Sound", "chip_placement_sound")]
    [InlineData("Winning_sound", "Winning_sound")]
    [InlineData("LOSE_sound", "lose_sound")]
    [InlineData("draw_sound", "draw_sound")]
    public void Clip_names_match_without_regard_to_case(string asked, string played)
    {
        ui.fx.PlayClip(asked);
        var playing = ui.fx.sourceList.Where(s => s.isPlaying).Select(s => s.clip!.name);
        // Exactly one player may be running, and its clip has the listed spelling. "BUTTON" must
        // start "button" and leave "Button_click" silent, so a match covers the whole name.
        Assert.Equal([played], playing);
    }

    [Fact]
    public void Different_clips_play_together_and_unknown_names_are_ignored()
    {
        ui.fx.PlayClip("button");
        ui.fx.PlayClip("chip_placement_sound");
        ui.fx.PlayClip("no such clip");
        Assert.Equal(2, ui.fx.sourceList.Count(s => s.isPlaying));
    }

    [Fact]
    public void With_sound_effects_off_nothing_plays_and_stop_leaves_music_running()
    {
        ui.fx.Playmusic("draw_sound");
        var music = ui.fx.sourceList[IndexOf("draw_sound")];
        Assert.True(music.loop);
        Assert.True(music.isPlaying);

        LocalPlayer.isSoundEnabled = false;
        ui.fx.PlayClip("button");
        // With sound effects off this stop request is ignored, so the music must still be playing
        // below. The same request, in another case, ends it once the switch is back on.
        ui.fx.StopClip("draw_sound");
        Assert.False(ui.fx.sourceList[IndexOf("button")].isPlaying);
        Assert.True(music.isPlaying);

        LocalPlayer.isSoundEnabled = true;
        ui.fx.StopClip("DRAW_SOUND");
        Assert.False(music.isPlaying);
    }

    [Fact]
    public void A_clip_played_after_it_looped_as_music_plays_once()
    {
        ui.fx.Playmusic("Winning_sound");
        var player = ui.fx.sourceList[IndexOf("Winning_sound")];
        ui.fx.PlayClip("Winning_sound");
        Assert.True(player.isPlaying);
        // Stepping just past the clip's length tells the two modes apart: a player still looping
        // from Playmusic would be running at this point.
        ui.host.Step(player.clip!.length + 0.1f);
        Assert.False(player.isPlaying);
    }

    [Fact]
    public void With_music_off_the_looping_play_does_nothing()
    {
        LocalPlayer.isMusicEnabled = false;
        ui.fx.Playmusic("Winning_sound");
        Assert.DoesNotContain(ui.fx.sourceList, s => s.isPlaying);
    }

    [Fact]
    public void Without_a_clip_list_every_sound_call_is_ignored()
    {
        // Only the clip list is removed; the players stay in sourceList, so the last check still
        // has something to inspect.
        ui.fx.audioClips = null;
        ui.fx.PlayClip("button");
        ui.fx.Playmusic("button");
        ui.fx.StopClip("button");
        Assert.DoesNotContain(ui.fx.sourceList, s => s.isPlaying);
    }

    [Fact]
    public void Vibration_shakes_the_active_canvas_for_its_time_and_puts_it_back_exactly()
    {
        // The resting place must be read before the first shake moves the canvas.
        var rest = ui.canvas.localPosition;
        ui.fx.Vibrate(100);
        float largest = 0;
        for (int f = 0; f < 4; f++)
        {
            ui.host.StepFrames(1);
            // The largest offset over four frames is kept, since a single frame could happen to
            // fall close to the resting place.
            largest = MathF.Max(largest, Vector3.Distance(rest, ui.canvas.localPosition));
        }
        Assert.InRange(largest, 0.5f, 12f);
        ui.fx.Vibrate(50); // a second call mid-shake keeps the same resting place
        ui.host.Step(0.2f);
        // Exact equality means no rounding drift is accepted; the step before it outlasts both
        // shakes.
        Assert.Equal(rest, ui.canvas.localPosition);
    }
}
